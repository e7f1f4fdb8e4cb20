using Quillbee.Core;
using Quillbee.Engine;

namespace Quillbee.Game.Tests.Core;

/// <summary>Records its own lifecycle into a shared journal, as "label event".</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "";

    protected override void OnCreate() => Journal.Add($"{Label} create");
    protected override void OnEnabled() => Journal.Add($"{Label} show");
    protected override void OnDisabled() => Journal.Add($"{Label} hide");
    protected override void OnDestroyed() => Journal.Add($"{Label} destroy");
}

/// <summary>A level object in miniature: it removes itself when the level sends "destroy".</summary>
internal sealed class DestroyListener : Component
{
    public List<string> Journal = new();
    private Quillbee.Core.Game? _game;

    protected override void OnCreate()
    {
        _game = App.instance.game;
        _game.msgManager.Add(GameMsg.DESTROY, OnDestroyMsg);
    }

    public void OnDestroyMsg(GameMsg msg)
    {
        Journal.Add($"{SceneObject.Scene?.Name} heard destroy");
        Destroy(SceneObject);
    }

    protected override void OnDestroyed() => _game?.msgManager.Remove(GameMsg.DESTROY, OnDestroyMsg);
}
