using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// A video player with LibVLC behind it. VLC decodes and plays the sound on its own threads and writes
/// each picture's planes, Y, Cb, Cr as the decoder made them, into one of a few unmanaged buffers; finished
/// pictures wait in a short queue and <see cref="Update"/> uploads the oldest one's planes once per frame, for
/// the GPU to turn into colour as it draws (<see cref="VideoTexture"/>). A video whose frame
/// rate matches the main loop's would otherwise lose a picture whenever two land between two frames of the
/// loop or a short stall of it; the queue is kept to three pictures so the picture never trails the sound by
/// more than that, and the loop makes up a short stall at once. A small lock hands buffers over, so frames
/// pass between threads without copies, tearing or allocation.
/// Nothing here is ever called from VLC's threads except the frame callbacks and event handlers, which only
/// touch the buffers and flags: calling the player from its own event thread deadlocks it.
/// </summary>
public sealed unsafe class LibVlcVideoPlayer : IVideoPlayer
{
    // One being written, three waiting, one being read by the main thread.
    private const int BufferCount = 5;
    private const int MaxQueued = 3;

    /// <summary>The largest picture asked of VLC, landscape or portrait: a 4K file is scaled down on VLC's
    /// threads, since uploading it whole would cost the main loop four times a 1080p picture every frame for
    /// nothing finer in a window.</summary>
    public const int MaxPictureLong = 1920;
    public const int MaxPictureShort = 1080;

    /// <summary>Seconds a playback may go without its first picture before the file counts as failed: a
    /// damaged file can play its length in silence without ever decoding a picture.</summary>
    public const double FirstFrameTimeoutSeconds = 5.0;

    // VLC updates its clock only every quarter to half second; beyond a second without news the
    // decoder has stalled and the interpolated time must not run on.
    private const double MaxInterpolationSeconds = 1.0;

    private readonly LibVlcVideoBackend backend;
    // LibVLC (its plugins, its plugin cache) and VLC's player are made on a worker with the first file to
    // prepare, not with this player: the screen that holds the player (the menu) shows no video, and they
    // would hold megabytes there for nothing. Set on the main thread once that first file is prepared.
    private Task<MediaPlayer>? making;
    private MediaPlayer? mediaPlayer;

    // Kept in fields: VLC holds only native pointers to these delegates.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;

    private readonly object frameGate = new();
    private readonly IntPtr[] blocks = new IntPtr[BufferCount];
    private readonly PlaneGeometry[] blockGeometry = new PlaneGeometry[BufferCount];
    private readonly List<IntPtr> retiredBlocks = [];
    private nuint blockCapacity;
    private int writeSlot;
    private int readSlot = -1;
    private readonly int[] queued = new int[BufferCount];
    private int queueStart;
    private int queueCount;
    private PlaneGeometry formatGeometry;
    private bool formatFullRange;
    private int pictureWidth;
    private int pictureHeight;
    private long framesDecoded;

    private int endReachedFlag;
    private int errorFlag;

    private Media? media;
    private Task<(MediaParsedStatus status, (int matrix, bool? fullRange) colourTags)>? parsing;
    private (int matrix, bool? fullRange) colourTags;
    private bool playWhenPrepared;
    private bool firstFramePending;
    private bool frameSeenThisPlayback;
    private bool ended;
    private readonly Stopwatch sincePlay = new();
    private long lastVlcTimeMs = -1;
    private readonly Stopwatch sinceVlcTime = new();
    private VideoTexture? videoTexture;
    private Texture? texture;
    private bool disposed;

    internal LibVlcVideoPlayer(LibVlcVideoBackend backend)
    {
        this.backend = backend;
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        unlockCallback = OnUnlock;
        displayCallback = OnDisplay;
    }

    private MediaPlayer MakeMediaPlayer()
    {
        var player = new MediaPlayer(backend.Instance());
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, unlockCallback, displayCallback);
        player.EndReached += OnEndReached;
        player.EncounteredError += OnEncounteredError;
        return player;
    }

    public string? SourcePath { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool HasFailed { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool HasEnded { get; private set; }
    public double Time { get; private set; }
    public double Length { get; private set; }
    public Texture? Texture => frameSeenThisPlayback ? texture : null;

    /// <summary>VLC keeps the loudness on its sound output, which it makes some time after a playback starts
    /// (and may give its own loudness then) and drops at a stop; so the value is kept here and VLC's is checked
    /// every frame and set again whenever it differs.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    private float volume = 1f;

    private void ApplyVolume()
    {
        if (disposed || mediaPlayer is null) return;
        int wanted = (int)MathF.Round(volume * 100);
        int now = mediaPlayer.Volume;
        if (now >= 0 && now != wanted) mediaPlayer.Volume = wanted;
    }

    /// <summary>The loudness VLC itself plays at, 0..100 (−1 while it has no sound output).</summary>
    internal int VlcVolume => mediaPlayer?.Volume ?? -1;

    public event Action? FirstFrameReady;

    public int PictureWidth { get; private set; }

    public int PictureHeight { get; private set; }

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
        HasFailed = false;
        if (!File.Exists(path))
        {
            Debug.LogWarning($"The video \"{path}\" cannot be prepared: there is no such file.");
            HasFailed = true;
            return;
        }
        var vlc = making ??= Task.Run(MakeMediaPlayer);
        // Parsing opens and probes the file on VLC's threads; the task only completes there. The colour tags
        // VLC does not pass on are read from the file meanwhile.
        parsing = Task.Run(() =>
        {
            var tags = VideoColour.ReadTags(path);
            vlc.GetAwaiter().GetResult();
            var opened = new Media(backend.Instance(), path, FromType.FromPath);
            media = opened;
            return (opened.Parse(MediaParseOptions.ParseLocal, timeout: 10_000).GetAwaiter().GetResult(), tags);
        });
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
        HasEnded = false;
        if (!mediaPlayer!.Play())
        {
            Debug.LogWarning($"The video \"{SourcePath}\" did not start.");
            HasFailed = true;
            return;
        }
        IsPlaying = true;
        ApplyVolume();
        ResetPlaybackClock();
        sincePlay.Restart();
        firstFramePending = true;
    }

    public void Stop()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        playWhenPrepared = false;
        StopVlc();
        IsPlaying = false;
        HasEnded = false;
        ResetPlaybackClock();
    }

    public void Update()
    {
        if (disposed) return;
        if (parsing is { IsCompleted: true }) FinishPreparing();
        ApplyVolume();
        // A picture that arrived with the end is still shown: a clip of a second has few to spare.
        PresentNextFrame();
        ConsumeEvents();
        AdvanceTime();
    }

    private void FinishPreparing()
    {
        var done = parsing!;
        parsing = null;
        if (making is { IsCompletedSuccessfully: true }) mediaPlayer = making.Result;
        MediaParsedStatus status = done.IsCompletedSuccessfully ? done.Result.status : MediaParsedStatus.Failed;
        colourTags = done.IsCompletedSuccessfully ? done.Result.colourTags : (2, null);
        bool hasVideo = status == MediaParsedStatus.Done && media!.Tracks.Any(t => t.TrackType == TrackType.Video);
        if (!hasVideo || media!.Duration <= 0)
        {
            Debug.LogWarning($"The video \"{SourcePath}\" cannot be prepared: {(status == MediaParsedStatus.Done ? "it holds no playable video" : "VLC could not read it (" + status + ")")}.");
            HasFailed = true;
            playWhenPrepared = false;
            media?.Dispose();
            media = null;
            return;
        }
        if (mediaPlayer is null)
        {
            Debug.LogWarning($"The video \"{SourcePath}\" cannot be prepared: VLC could not be started ({making?.Exception?.GetBaseException().Message}).");
            HasFailed = true;
            playWhenPrepared = false;
            media?.Dispose();
            media = null;
            return;
        }
        Length = media!.Duration / 1000.0;
        var track = media.Tracks.First(t => t.TrackType == TrackType.Video).Data.Video;
        var (width, height) = DisplaySize((int)track.Width, (int)track.Height, track.SarNum, track.SarDen, track.Orientation);
        PictureWidth = width;
        PictureHeight = height;
        lock (frameGate)
        {
            pictureWidth = width;
            pictureHeight = height;
        }
        mediaPlayer.Media = media;
        IsPrepared = true;
        if (playWhenPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    /// <summary>
    /// The picture's shape on screen from the track's stored size: its sample aspect widens or narrows it
    /// (a 720×576 track of 4:3 pixels shows 960×576), a quarter turn swaps its sides (VLC turns a tagged
    /// phone video upright itself), and a picture larger than <see cref="MaxPictureLong"/> ×
    /// <see cref="MaxPictureShort"/> is scaled down to fit, keeping that shape.
    /// </summary>
    public static (int width, int height) DisplaySize(int storedWidth, int storedHeight, uint sarNum, uint sarDen, VideoOrientation orientation)
    {
        double width = storedWidth, height = storedHeight;
        // 0/0 or 1/1 means square pixels; an absurd ratio is a broken tag, not a picture 50 times as wide.
        if (sarNum > 0 && sarDen > 0 && sarNum != sarDen)
        {
            double sar = (double)sarNum / sarDen;
            if (sar is >= 0.1 and <= 10) width *= sar;
        }
        if (orientation is VideoOrientation.LeftTop or VideoOrientation.LeftBottom or VideoOrientation.RightTop or VideoOrientation.RightBottom)
            (width, height) = (height, width);
        double longSide = Math.Max(width, height), shortSide = Math.Min(width, height);
        double scale = Math.Min(1, Math.Min(MaxPictureLong / longSide, MaxPictureShort / shortSide));
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private void ConsumeEvents()
    {
        bool error = Interlocked.Exchange(ref errorFlag, 0) != 0;
        bool endReached = Interlocked.Exchange(ref endReachedFlag, 0) != 0;
        if (!IsPlaying) return;
        if (error || endReached)
        {
            IsPlaying = false;
            ended = true;
            if (!frameSeenThisPlayback)
            {
                Debug.LogWarning($"The video \"{SourcePath}\" {(error ? "stopped on an error" : "ended")} before showing any picture: it cannot be shown.");
                HasFailed = true;
                return;
            }
            if (error) Debug.LogWarning($"The video \"{SourcePath}\" stopped on an error while playing.");
            else Time = Length;
            HasEnded = true;
            return;
        }
        if (!frameSeenThisPlayback && sincePlay.Elapsed.TotalSeconds >= FirstFrameTimeoutSeconds)
        {
            Debug.LogWarning($"The video \"{SourcePath}\" gave no picture in {FirstFrameTimeoutSeconds:F0} s of playing: it cannot be shown.");
            StopVlc();
            IsPlaying = false;
            HasFailed = true;
        }
    }

    private void PresentNextFrame()
    {
        IntPtr pixels;
        PlaneGeometry geometry;
        bool fullRange;
        lock (frameGate)
        {
            if (queueCount == 0) return;
            // The buffer read last frame was uploaded then: it goes back to VLC.
            readSlot = queued[queueStart];
            queueStart = (queueStart + 1) % BufferCount;
            queueCount--;
            pixels = blocks[readSlot];
            geometry = blockGeometry[readSlot];
            fullRange = formatFullRange;
        }
        int width = geometry.Width, height = geometry.Height;
        if (width <= 0 || height <= 0) return;
        FramesPresented++;
        backend.CountPresented();
        if (Raylib.IsWindowReady())
        {
            if (videoTexture == null || videoTexture.Geometry != geometry)
            {
                videoTexture?.Release();
                texture = videoTexture = new VideoTexture(geometry);
            }
            videoTexture.ColourSpace = VideoColour.From(colourTags, height, fullRange);
            videoTexture.Upload(pixels);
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

    private void AdvanceTime()
    {
        if (!IsPlaying || !frameSeenThisPlayback) return;
        long vlcTimeMs = mediaPlayer!.Time;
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
        sincePlay.Reset();
        frameSeenThisPlayback = false;
    }

    /// <summary>Stops VLC and forgets whatever the old playback left behind. VLC's Stop returns only when its
    /// threads have finished, so no event or frame of the old playback can arrive afterwards.</summary>
    private void StopVlc()
    {
        bool played = IsPlaying || ended || frameSeenThisPlayback;
        mediaPlayer?.Stop();
        // The playback's decoder threads have gone, and what they held is free: it goes back to the system.
        if (played) NativeHeap.Trim();
        Interlocked.Exchange(ref endReachedFlag, 0);
        Interlocked.Exchange(ref errorFlag, 0);
        ended = false;
        lock (frameGate) queueCount = 0;
    }

    /// <summary>Lets go of the current file: playback, media and pending preparation.</summary>
    private void Release()
    {
        StopVlc();
        IsPlaying = false;
        HasEnded = false;
        IsPrepared = false;
        PictureWidth = 0;
        PictureHeight = 0;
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
            if (mediaPlayer is not null) mediaPlayer.Media = null;
            media.Dispose();
            media = null;
        }
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        byte* fourcc = (byte*)chroma;
        string offered = new((sbyte*)fourcc, 0, 4);
        // The decoder's own layout passes through without a conversion: 4:2:0 in three planes (J420 is the
        // same in full range), or Y and interleaved pairs. A hardware decoder's surfaces (VA-API, VDPAU) are
        // copied back as the pairs they hold. Anything else (10 bits, 4:2:2, RGB) VLC converts to I420 on its
        // threads.
        string answer = offered is "NV12" or "J420" ? offered : offered.StartsWith("VA") || offered.StartsWith("VD") ? "NV12" : "I420";
        var layout = answer == "NV12" ? PlaneLayout.SemiPlanar : PlaneLayout.Planar;
        for (int i = 0; i < 4; i++) fourcc[i] = (byte)answer[i];
        uint offeredWidth = width, offeredHeight = height;
        lock (frameGate)
        {
            // VLC offers the decoder's padded size (a 302×170 video comes as 304×194), before the pixels'
            // aspect. Asking for the picture's shape on screen makes VLC write just the picture, scaled to
            // square pixels, rows packed tightly, so each plane uploads as it is.
            if (pictureWidth > 0 && pictureHeight > 0)
            {
                width = (uint)pictureWidth;
                height = (uint)pictureHeight;
            }
            var geometry = new PlaneGeometry(layout, (int)width, (int)height);
            fixed (uint* pitch = &pitches, line = &lines)
            {
                // VLC passes arrays of one entry per plane.
                for (int plane = 0; plane < 3; plane++)
                {
                    pitch[plane] = plane == 0 ? (uint)geometry.LumaPitch : plane < geometry.PlaneCount ? (uint)geometry.ChromaPitch : 0;
                    line[plane] = plane == 0 ? (uint)geometry.LumaLines : plane < geometry.PlaneCount ? (uint)geometry.ChromaLines : 0;
                }
            }
            formatGeometry = geometry;
            formatFullRange = answer == "J420";
            nuint needed = geometry.TotalBytes;
            if (needed > blockCapacity)
            {
                for (int i = 0; i < blocks.Length; i++)
                {
                    // The main thread may still be uploading from an old buffer: it is freed with the player.
                    if (blocks[i] != IntPtr.Zero) retiredBlocks.Add(blocks[i]);
                    blocks[i] = (IntPtr)NativeMemory.AllocZeroed(needed);
                    blockGeometry[i] = default;
                }
                blockCapacity = needed;
            }
            queueCount = 0;
        }
        Debug.Log($"pictures of \"{Path.GetFileName(SourcePath)}\" come as {offered} {offeredWidth}×{offeredHeight}, asked for as {answer} {width}×{height}");
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
        // The buffers outlive the playback: VLC may ask for them again on the next Play.
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (frameGate)
        {
            writeSlot = FreeSlot();
            var geometry = formatGeometry;
            var plane = (IntPtr*)planes;
            for (int i = 0; i < geometry.PlaneCount; i++) plane[i] = blocks[writeSlot] + (nint)geometry.Offset(i);
        }
        return IntPtr.Zero;
    }

    /// <summary>A buffer neither waiting nor being read; there is always one, since at most three wait.</summary>
    private int FreeSlot()
    {
        for (int slot = 0; slot < BufferCount; slot++)
        {
            if (slot == readSlot) continue;
            bool waiting = false;
            for (int i = 0; i < queueCount; i++) waiting |= queued[(queueStart + i) % BufferCount] == slot;
            if (!waiting) return slot;
        }
        throw new InvalidOperationException("every video buffer is in use");
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (frameGate)
        {
            blockGeometry[writeSlot] = formatGeometry;
            if (queueCount == MaxQueued)
            {
                // The main loop has fallen behind: the oldest waiting picture is skipped.
                queueStart = (queueStart + 1) % BufferCount;
                queueCount--;
            }
            queued[(queueStart + queueCount) % BufferCount] = writeSlot;
            queueCount++;
        }
        Interlocked.Increment(ref framesDecoded);
        backend.CountDecoded();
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
        if (mediaPlayer is null && making is not null)
        {
            // Still being made, or made for a file whose preparing was never finished: it goes too.
            try
            {
                mediaPlayer = making.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is VLCException or InvalidOperationException or DllNotFoundException)
            {
                Debug.LogWarning("VLC's player could not be made: " + e.Message);
            }
        }
        if (mediaPlayer is not null)
        {
            mediaPlayer.EndReached -= OnEndReached;
            mediaPlayer.EncounteredError -= OnEncounteredError;
            mediaPlayer.Dispose();
        }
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
        videoTexture?.Release();
        videoTexture = null;
        texture = null;
        backend.Forget(this);
    }
}
