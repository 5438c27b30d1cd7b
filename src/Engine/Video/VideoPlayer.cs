using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.Video;

/// <summary>
/// Stand-in for a video player: it plays an image sequence (<see cref="Frames"/> at <see cref="FrameRate"/>) into a
/// <see cref="RawImage"/>, on unscaled time. Video files cannot be decoded here: a <see cref="Url"/> without frames is
/// reported through <see cref="ErrorReceived"/> as unsupported, and nothing plays.
/// </summary>
public sealed class VideoPlayer : Component
{
    private double _time;
    private long _shown = -1;

    public Texture2D[] Frames { get; set; } = Array.Empty<Texture2D>();

    public float FrameRate { get; set; } = 30f;

    /// <summary>A video file or stream address; only reported as unsupported.</summary>
    public string Url { get; set; } = "";

    public bool IsLooping { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Where the frames are shown.</summary>
    public RawImage? TargetRawImage { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public long FrameCount => Frames.Length;

    /// <summary>Seconds in the sequence.</summary>
    public double Length => FrameRate > 0 ? Frames.Length / (double)FrameRate : 0;

    /// <summary>The frame shown (-1 before the first).</summary>
    public long Frame => _shown;

    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(value, 0, Math.Max(0, Length));
            Show();
        }
    }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The player and the reason it cannot play.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Gets ready to play; false (and an error event) when there is nothing it can play.</summary>
    public bool Prepare()
    {
        if (IsPrepared) return true;
        string? problem = null;
        if (Frames.Length == 0)
            problem = Url.Length > 0 ? $"unsupported: this player shows image sequences and cannot decode {Url}" : "unsupported: no frames to play";
        else if (!(FrameRate > 0)) problem = "unsupported: the frame rate must be positive";
        if (problem != null)
        {
            AttachedWorld.Log.Warning($"VideoPlayer '{Name}': {problem}");
            try { ErrorReceived?.Invoke(this, problem); }
            catch (Exception e) { HookFailed(e, nameof(ErrorReceived)); }
            return false;
        }
        IsPrepared = true;
        try { PrepareCompleted?.Invoke(this); }
        catch (Exception e) { HookFailed(e, nameof(PrepareCompleted)); }
        return true;
    }

    public void Play()
    {
        if (!Prepare()) return;
        if (IsPlaying && !IsPaused) return;
        bool resume = IsPaused;
        IsPlaying = true;
        IsPaused = false;
        Show();
        if (resume) return;
        try { Started?.Invoke(this); }
        catch (Exception e) { HookFailed(e, nameof(Started)); }
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    /// <summary>Stops and goes back to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
        _shown = -1;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || IsPaused) return;
        _time += AttachedWorld.Time.UnscaledDeltaTime * Math.Max(0, PlaybackSpeed);
        double length = Length;
        if (_time >= length - 1e-9)
        {
            if (IsLooping && length > 0) _time %= length;
            else
            {
                _time = length;
                IsPlaying = false;
            }
            try { LoopPointReached?.Invoke(this); }
            catch (Exception e) { HookFailed(e, nameof(LoopPointReached)); }
        }
        Show();
    }

    private void Show()
    {
        if (Frames.Length == 0) return;
        long frame = Math.Min(Frames.Length - 1, (long)Math.Floor(_time * FrameRate + 1e-6));
        if (frame == _shown) return;
        _shown = frame;
        if (TargetRawImage != null) TargetRawImage.Texture = Frames[frame];
    }
}
