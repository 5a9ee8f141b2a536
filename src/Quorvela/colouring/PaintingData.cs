/// <summary>
/// All drawings of the colouring game, one entry per illustration in each array (index i belongs to
/// illustration i): region colours, placed stickers and brush lines. Written whole to "Save.data".
/// The field order is the order in which the save file holds the members.
/// </summary>
[Serializable]
public class PaintingData
{
    /// <summary>Per illustration: region object name to region colour.</summary>
    public Dictionary<string, RavletColor>[] paintingData;

    /// <summary>Per illustration: its placed stickers, oldest first.</summary>
    public Queue<RavletSticker>[] stickers;

    /// <summary>Per illustration: its brush lines, oldest (lowest) first.</summary>
    public List<RavletLine>[] lines;

    public PaintingData() : this(0)
    {
    }

    /// <summary>A tree of <paramref name="illustrationCount"/> illustrations, none of them drawn on yet.</summary>
    public PaintingData(int illustrationCount)
    {
        paintingData = new Dictionary<string, RavletColor>[illustrationCount];
        stickers = new Queue<RavletSticker>[illustrationCount];
        lines = new List<RavletLine>[illustrationCount];
        for (int i = 0; i < illustrationCount; i++)
        {
            paintingData[i] = new Dictionary<string, RavletColor>();
            stickers[i] = new Queue<RavletSticker>();
            lines[i] = new List<RavletLine>();
        }
    }

    /// <summary>A colour without alpha; a restored colour is opaque. Stored as red, blue, green.</summary>
    [Serializable]
    public class RavletColor
    {
        public float red;
        public float blue;
        public float green;

        public RavletColor(float red, float green, float blue)
        {
            this.red = red;
            this.green = green;
            this.blue = blue;
        }
    }

    /// <summary>A placed sticker: world position as placed and the index of its template.</summary>
    [Serializable]
    public class RavletSticker
    {
        public float x;
        public float y;
        public float z;
        public int index;

        public RavletSticker(int name, float x, float y, float z)
        {
            index = name;
            this.x = x;
            this.y = y;
            this.z = z;
        }
    }

    /// <summary>A brush line: start width, colour and points in drawing order (possibly none).</summary>
    [Serializable]
    public class RavletLine
    {
        public float thickness;
        public RavletColor color;
        public RavletVector3[] vec3;

        public RavletLine(float thickness, RavletColor color, RavletVector3[] vec3)
        {
            this.thickness = thickness;
            this.color = color;
            this.vec3 = vec3;
        }
    }

    /// <summary>A line point; z is stored as 0, the depth of a line is given anew when it is restored.</summary>
    [Serializable]
    public class RavletVector3
    {
        public float x;
        public float y;
        public float z;

        public RavletVector3(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }
    }
}
