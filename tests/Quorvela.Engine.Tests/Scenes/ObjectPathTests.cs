/*
 * Checks that an object's path and the object found by that path agree in both directions, over a
 * small tree with repeated names. Siblings that share a name get an index from zero, while a name
 * used once stays bare.
 */
namespace Quorvela.Engine.Tests.Scenes;

public sealed class ObjectPathTests
{
    [Fact]
    public void EveryObjectIsFoundAgainByItsPathAndSharedNamesCountFromZero()
    {
        using var t = new TestHost();
        var first = new GameObject("Canvas");
        var second = new GameObject("Canvas");
        var lone = new GameObject("Menu");
        GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform);
            return go;
        }
        var a = Child(second, "Item");
        // Created second under the same parent, so it becomes Item#1, and its child's path carries
        // that index.
        var b = Child(second, "Item");
        var other = Child(second, "Other");
        var deep = Child(b, "Label");

        var expected = new (GameObject go, string path)[]
        {
            (first, "Canvas#0"), (second, "Canvas#1"), (lone, "Menu"),
            (a, "Canvas#1/Item#0"), (b, "Canvas#1/Item#1"), (other, "Canvas#1/Other"), (deep, "Canvas#1/Item#1/Label"),
        };
        foreach (var (go, path) in expected)
        {
            Assert.Equal(path, ObjectPath.Of(go));
            Assert.Same(go, ObjectPath.Find(t.Host, path));
        }
        // A shared name without an index finds the first object that bears it.
        Assert.Same(first, ObjectPath.Find(t.Host, "Canvas"));
        Assert.Null(ObjectPath.Find(t.Host, "Canvas#1/Item#2"));
        Assert.Null(ObjectPath.Find(t.Host, "Menu/Item"));
    }
}
