using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// A video player with LibVLC behind it. VLC decodes and plays the sound on its own threads and writes
/// each picture, as B, G, R, X bytes, into one of three unmanaged buffers: the one being written, the
/// newest finished one and the one the main thread is reading. A small lock swaps them, so frames pass
/// between threads without copies, tearing or allocation; <see cref="Update"/> uploads the newest one to
/// the texture once per frame. Nothing here is ever called from VLC's threads except the frame
/// callbacks and event handlers, which only touch the buffers and flags: calling the player from its own
/// event thread deadlocks it.
/// </summary>
public sealed unsafe class LibVlcVideoPlayer : IVideoPlayer
{
    private const int BytesPerPixel = 4;

    // VLC updates its clock only every quarter to half second; beyond a second without news the
    // decoder has stalled and the interpolated time must not run on.
    private const double MaxInterpolationSeconds = 1.0;

    private readonly LibVlcVideoBackend backend;
    private readonly LibVLC libVlc;
    private readonly MediaPlayer mediaPlayer;

    // Kept in fields: VLC holds only native pointers to these delegates.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;

    private readonly object frameGate = new();
    private readonly IntPtr[] blocks = new IntPtr[3];
    private readonly int[] blockWidth = new int[3];
    private readonly int[] blockHeight = new int[3];
    private readonly List<IntPtr> retiredBlocks = [];
    private nuint blockCapacity;
    private int writeSlot;
    private int readySlot = 1;
    private int readSlot = 2;
    private bool readyIsFresh;
    private int formatWidth;
    private int formatHeight;
    private int pictureWidth;
    private int pictureHeight;
    private long framesDecoded;

    private int endReachedFlag;
    private int errorFlag;

    private Media? media;
    private Task<MediaParsedStatus>? parsing;
    private bool playWhenPrepared;
    private bool firstFramePending;
    private bool frameSeenThisPlayback;
    private bool ended;
    private long lastVlcTimeMs = -1;
    private readonly Stopwatch sinceVlcTime = new();
    private DesktopTexture? desktopTexture;
    private Texture? texture;
    private bool disposed;

    internal LibVlcVideoPlayer(LibVlcVideoBackend backend, LibVLC libVlc)
    {
        this.backend = backend;
        this.libVlc = libVlc;
        mediaPlayer = new MediaPlayer(libVlc);
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        unlockCallback = OnUnlock;
        displayCallback = OnDisplay;
        mediaPlayer.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        mediaPlayer.SetVideoCallbacks(lockCallback, unlockCallback, displayCallback);
        mediaPlayer.EndReached += OnEndReached;
        mediaPlayer.EncounteredError += OnEncounteredError;
    }

    public string? SourcePath { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public double Time { get; private set; }
    public double Length { get; private set; }
    public Texture? Texture => texture;
    public event Action? FirstFrameReady;

    /// <summary>Pictures VLC has finished since this player was made, counted on VLC's video thread.</summary>
    public long FramesDecoded => Interlocked.Read(ref framesDecoded);

    /// <summary>Pictures <see cref="Update"/> has taken (and uploaded, when there is a window). Fewer than
    /// <see cref="FramesDecoded"/> when frames came faster than the main loop took them.</summary>
    public long FramesPresented { get; private set; }

    public void Prepare(string path)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (path == SourcePath && (IsPrepared || parsing != null)) return;
        Release();
        SourcePath = path;
        if (!File.Exists(path))
        {
            Debug.LogWarning($"The video \"{path}\" cannot be prepared: there is no such file.");
            return;
        }
        var opened = new Media(libVlc, path, FromType.FromPath);
        media = opened;
        // Parsing opens and probes the file on VLC's threads; the task only completes there.
        parsing = Task.Run(() => opened.Parse(MediaParseOptions.ParseLocal, timeout: 10_000));
    }

    public void Play()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsPrepared)
        {
            if (parsing != null) playWhenPrepared = true;
            else Debug.LogWarning($"The video \"{SourcePath}\" cannot play: it is not prepared.");
            return;
        }
        if (IsPlaying) return;
        // Once VLC has reached the end, Play alone does nothing and seeking is ignored: it must stop first.
        if (ended || Volatile.Read(ref errorFlag) != 0) StopVlc();
        if (!mediaPlayer.Play())
        {
            Debug.LogWarning($"The video \"{SourcePath}\" did not start.");
            return;
        }
        IsPlaying = true;
        ResetPlaybackClock();
        firstFramePending = true;
    }

    public void Stop()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        playWhenPrepared = false;
        StopVlc();
        IsPlaying = false;
        ResetPlaybackClock();
    }

    public void Update()
    {
        if (disposed) return;
        if (parsing is { IsCompleted: true }) FinishPreparing();
        ConsumeEvents();
        PresentNewestFrame();
        AdvanceTime();
    }

    private void FinishPreparing()
    {
        var done = parsing!;
        parsing = null;
        MediaParsedStatus status = done.IsCompletedSuccessfully ? done.Result : MediaParsedStatus.Failed;
        bool hasVideo = status == MediaParsedStatus.Done && media!.Tracks.Any(t => t.TrackType == TrackType.Video);
        if (!hasVideo || media!.Duration <= 0)
        {
            Debug.LogWarning($"The video \"{SourcePath}\" cannot be prepared: {(status == MediaParsedStatus.Done ? "it holds no playable video" : "VLC could not read it (" + status + ")")}.");
            playWhenPrepared = false;
            media?.Dispose();
            media = null;
            return;
        }
        Length = media!.Duration / 1000.0;
        var track = media.Tracks.First(t => t.TrackType == TrackType.Video).Data.Video;
        lock (frameGate)
        {
            pictureWidth = (int)track.Width;
            pictureHeight = (int)track.Height;
        }
        mediaPlayer.Media = media;
        IsPrepared = true;
        if (playWhenPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    private void ConsumeEvents()
    {
        if (Interlocked.Exchange(ref errorFlag, 0) != 0 && IsPlaying)
        {
            Debug.LogWarning($"The video \"{SourcePath}\" stopped on an error while playing.");
            IsPlaying = false;
            ended = true;
        }
        if (Interlocked.Exchange(ref endReachedFlag, 0) != 0 && IsPlaying)
        {
            IsPlaying = false;
            ended = true;
            Time = Length;
        }
    }

    private void PresentNewestFrame()
    {
        IntPtr pixels;
        int width, height;
        lock (frameGate)
        {
            if (!readyIsFresh) return;
            (readySlot, readSlot) = (readSlot, readySlot);
            readyIsFresh = false;
            pixels = blocks[readSlot];
            width = blockWidth[readSlot];
            height = blockHeight[readSlot];
        }
        if (width <= 0 || height <= 0) return;
        FramesPresented++;
        if (Raylib.IsWindowReady())
        {
            if (desktopTexture == null || desktopTexture.Width != width || desktopTexture.Height != height)
                CreateTexture(width, height);
            Raylib.UpdateTexture(desktopTexture!.Native, (void*)pixels);
        }
        else if (texture == null || texture.Width != width || texture.Height != height)
        {
            texture = new HeadlessTexture(width, height);
        }
        frameSeenThisPlayback = true;
        if (firstFramePending && IsPlaying)
        {
            firstFramePending = false;
            FirstFrameReady?.Invoke();
        }
    }

    private void CreateTexture(int width, int height)
    {
        if (desktopTexture != null) Raylib.UnloadTexture(desktopTexture.Native);
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var native = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        desktopTexture = new DesktopTexture(native, swapRedBlue: true);
        texture = desktopTexture;
    }

    private void AdvanceTime()
    {
        if (!IsPlaying || !frameSeenThisPlayback) return;
        long vlcTimeMs = mediaPlayer.Time;
        if (vlcTimeMs != lastVlcTimeMs)
        {
            lastVlcTimeMs = vlcTimeMs;
            sinceVlcTime.Restart();
        }
        double interpolated = Math.Max(0, vlcTimeMs) / 1000.0 + Math.Min(sinceVlcTime.Elapsed.TotalSeconds, MaxInterpolationSeconds);
        // VLC's coarse clock can land behind what was interpolated; time shown to the app never goes back.
        Time = Math.Min(Math.Max(interpolated, Time), Length);
    }

    private void ResetPlaybackClock()
    {
        Time = 0;
        lastVlcTimeMs = -1;
        sinceVlcTime.Reset();
        frameSeenThisPlayback = false;
    }

    /// <summary>Stops VLC and forgets whatever the old playback left behind. VLC's Stop returns only when its
    /// threads have finished, so no event or frame of the old playback can arrive afterwards.</summary>
    private void StopVlc()
    {
        mediaPlayer.Stop();
        Interlocked.Exchange(ref endReachedFlag, 0);
        Interlocked.Exchange(ref errorFlag, 0);
        ended = false;
        lock (frameGate) readyIsFresh = false;
    }

    /// <summary>Lets go of the current file: playback, media and pending preparation.</summary>
    private void Release()
    {
        StopVlc();
        IsPlaying = false;
        IsPrepared = false;
        playWhenPrepared = false;
        firstFramePending = false;
        Length = 0;
        ResetPlaybackClock();
        if (parsing != null)
        {
            media?.ParseStop();
            try
            {
                parsing.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
                // A parse that failed on the way out changes nothing: the media is let go either way.
            }
            parsing = null;
        }
        if (media != null)
        {
            mediaPlayer.Media = null;
            media.Dispose();
            media = null;
        }
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        byte* fourcc = (byte*)chroma;
        fourcc[0] = (byte)'R';
        fourcc[1] = (byte)'V';
        fourcc[2] = (byte)'3';
        fourcc[3] = (byte)'2';
        lock (frameGate)
        {
            // VLC offers the decoder's padded size (a 302×170 video comes as 304×194). Asking for the
            // picture's own size makes its converter write just the picture, rows packed tightly, so a
            // buffer uploads as it is; spare lines below serve converters that round the height up.
            if (pictureWidth > 0 && pictureHeight > 0)
            {
                width = (uint)pictureWidth;
                height = (uint)pictureHeight;
            }
            pitches = width * BytesPerPixel;
            lines = (height + 31) / 32 * 32;
            formatWidth = (int)width;
            formatHeight = (int)height;
            nuint needed = (nuint)pitches * lines;
            if (needed > blockCapacity)
            {
                for (int i = 0; i < blocks.Length; i++)
                {
                    // The main thread may still be uploading from an old buffer: it is freed with the player.
                    if (blocks[i] != IntPtr.Zero) retiredBlocks.Add(blocks[i]);
                    blocks[i] = (IntPtr)NativeMemory.AllocZeroed(needed);
                    blockWidth[i] = 0;
                    blockHeight[i] = 0;
                }
                blockCapacity = needed;
            }
            readyIsFresh = false;
        }
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
        // The buffers outlive the playback: VLC may ask for them again on the next Play.
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        // Only VLC's video thread moves the write slot, so it needs no lock here.
        *(IntPtr*)planes = blocks[writeSlot];
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (frameGate)
        {
            blockWidth[writeSlot] = formatWidth;
            blockHeight[writeSlot] = formatHeight;
            (writeSlot, readySlot) = (readySlot, writeSlot);
            readyIsFresh = true;
        }
        Interlocked.Increment(ref framesDecoded);
    }

    private void OnEndReached(object? sender, EventArgs e) => Interlocked.Exchange(ref endReachedFlag, 1);

    private void OnEncounteredError(object? sender, EventArgs e) => Interlocked.Exchange(ref errorFlag, 1);

    /// <summary>Stops playback, releases VLC's player, and only then frees the frame buffers (VLC writing
    /// into a freed buffer brings the process down). Call on the main thread, before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Release();
        disposed = true;
        mediaPlayer.EndReached -= OnEndReached;
        mediaPlayer.EncounteredError -= OnEncounteredError;
        mediaPlayer.Dispose();
        lock (frameGate)
        {
            for (int i = 0; i < blocks.Length; i++)
            {
                if (blocks[i] != IntPtr.Zero) NativeMemory.Free((void*)blocks[i]);
                blocks[i] = IntPtr.Zero;
            }
            foreach (var block in retiredBlocks) NativeMemory.Free((void*)block);
            retiredBlocks.Clear();
            blockCapacity = 0;
        }
        if (desktopTexture != null && Raylib.IsWindowReady()) Raylib.UnloadTexture(desktopTexture.Native);
        desktopTexture = null;
        texture = null;
        backend.Forget(this);
    }
}
