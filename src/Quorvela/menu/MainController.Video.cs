using Quorvela.Engine;

public sealed partial class MainController
{
    public void OnClickMusic(GameData.Music music)
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        currentMusic = music;
        Debug.LogWarning("song videos are not playable in this build: " + music.title);
    }

    public void OnReady() { }

    public void OnVideoFirstFrameReady() { }

    public void OnEnd() { }
}
