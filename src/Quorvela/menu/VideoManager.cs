using Quorvela.Engine;

/// <summary>Plays a cached song video full screen and reports its end one second early.</summary>
public sealed class VideoManager : Behaviour
{
    public GameObject screen = null!;
}
