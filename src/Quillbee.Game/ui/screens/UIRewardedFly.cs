using System.Numerics;
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Services;
using Quillbee.Services.Platform;
using Quillbee.UI.Widgets;

namespace Quillbee.UI.Screens;

/// <summary>
/// Reward icons that burst out of a button and fly one after another into their counter, easing in. Each landing
/// is reported to the caller with the number of icons still on their way, so the caller pays one share per
/// landing. Runs on unscaled time, so it plays while the game is paused.
/// </summary>
public sealed class UIRewardedFly : Component
{
    public enum Types
    {
        allFly = 0,
        singleFly = 1,
    }

    /// <summary>Half-width of the square around the start over which <see cref="Types.allFly"/> icons scatter.</summary>
    public const float R = 200f;
    public const float ADD_INTERVAL = 0.1f;
    public const float RELEASE_INTERVAL = 0.05f;

    [SceneField] private Clip? _iconTemplate = null;
    [SceneField] private Types _type = Types.allFly;

    private readonly List<Clip> _icons = new();

    [NotSceneData] public Vector2 startPos;
    [NotSceneData] public Vector2 targetPos;
    [NotSceneData] public int rewardedCount;
    [NotSceneData] public float delayTime;
    [NotSceneData] public bool isFlying;
    [NotSceneData] public Action<int>? callback;

    public Types type
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>The frame every icon shows: 0 a gem, 1 a coin.</summary>
    public int iconFrame { get; set; }

    public IReadOnlyList<Clip> icons => _icons;

    internal Clip? iconTemplate
    {
        get => _iconTemplate;
        set => _iconTemplate = value;
    }

    public void Init(int rewardedCount, Vector2 startPos, Vector2 targetPos, Action<int> callback)
    {
        this.rewardedCount = rewardedCount;
        this.startPos = startPos;
        this.targetPos = targetPos;
        this.callback = callback;
        ClearIcons();
        delayTime = 0f;
        SceneObject.SetActive(true);
        if (_type == Types.singleFly)
        {
            for (var i = 0; i < rewardedCount; i++) AddIcon(startPos);
            isFlying = true;
            PlaySound(App.instance.audioList.coinFlySound);
        }
        else isFlying = false;
    }

    public void AddIcon(Vector2 pos)
    {
        if (!_iconTemplate.Exists()) return;
        var obj = Instantiate(_iconTemplate!.SceneObject, SceneObject);
        obj.SetActive(true);
        obj.Transform.Position = new Vector3(pos, 0f);
        var clip = obj.GetComponent<Clip>()!;
        clip.GotoAndStop(iconFrame);
        _icons.Add(clip);
    }

    public void ClearIcons()
    {
        foreach (var icon in _icons)
            if (icon.Exists()) Destroy(icon.SceneObject);
        _icons.Clear();
    }

    protected override void OnDisabled() => ClearIcons();

    /// <summary>How much faster the icons appear and fly for a player who asked for reduced motion.</summary>
    public const float REDUCED_MOTION_SPEED = 4f;

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDeltaTime * (Core.PlayerOptions.ReducedMotion(Runtime) ? REDUCED_MOTION_SPEED : 1f);
        if (!isFlying)
        {
            if (_type == Types.allFly) AddNext(dt);
            return;
        }
        Release(dt);
        Move(dt);
    }

    private void AddNext(float dt)
    {
        if (delayTime > 0f)
        {
            delayTime -= dt;
            return;
        }
        if (rewardedCount > 0)
        {
            rewardedCount--;
            delayTime = ADD_INTERVAL;
            var random = Time.Random;
            AddIcon(new Vector2(random.Range(startPos.X - R, startPos.X + R), random.Range(startPos.Y - R, startPos.Y + R)));
            PlaySound(App.instance.audioList.getCoinSound);
            return;
        }
        delayTime = 0f;
        isFlying = true;
        rewardedCount = _icons.Count;
        PlaySound(App.instance.audioList.coinFlySound);
    }

    private void Release(float dt)
    {
        if (rewardedCount <= 0) return;
        if (delayTime <= 0f)
        {
            rewardedCount--;
            delayTime = RELEASE_INTERVAL;
        }
        else delayTime -= dt;
    }

    private void Move(float dt)
    {
        for (var i = _icons.Count - 1; i >= Math.Max(rewardedCount, 0); i--)
        {
            var icon = _icons[i];
            var world = icon.Transform.Position;
            var pos = new Vector2(world.X, world.Y);
            var step = (targetPos - pos) * 0.05f;
            icon.Transform.Position = new Vector3(pos + step * dt * 100f, world.Z);
            if (MathF.Abs(step.X) > 2f || MathF.Abs(step.Y) > 2f) continue;
            Destroy(icon.SceneObject);
            _icons.RemoveAt(i);
            callback?.Invoke(_icons.Count);
            if (_type == Types.singleFly) Haptics.Transient(1f, 1f);
            // A landing may end the screen (the last coin returns to the title); nothing is left to move then.
            if (!SceneObject.ActiveInHierarchy) return;
        }
        if (_icons.Count == 0) SceneObject.SetActive(false);
    }

    private static void PlaySound(Engine.Audio.SoundClip? clip)
    {
        var app = App.instance;
        app.audioManager.PlayEffect(clip, Camera.Main(app.Runtime)?.Transform, 1f);
    }
}
