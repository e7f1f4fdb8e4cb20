using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Physics;

namespace Quillbee.Gameplay;

/// <summary>
/// Base of every level object: it caches the game controller, its own body and clip, and removes its scene
/// object when the level broadcasts "destroy", so a torn-down level leaves nothing behind, clones included.
/// Derived objects call the base set-up first and then do their own.
/// </summary>
public abstract class BaseObj : Component
{
    protected Body2D? _body;
    protected VectorClip? _swfController;

    [NotSceneData] public Game game = null!;

    private bool _subscribed;

    protected override void OnCreate()
    {
        _body = GetComponent<Body2D>();
        game = App.instance.game;
    }

    protected override void OnFirstFrame()
    {
        _swfController = GetComponent<VectorClip>();
        game.msgManager.Add(GameMsg.DESTROY, OnDestroyMsg);
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        _subscribed = false;
        game.msgManager.Remove(GameMsg.DESTROY, OnDestroyMsg);
    }

    /// <summary>A relay on a child collider saw <paramref name="otherCollider"/> enter (3D triggers).</summary>
    public virtual void OnMyTriggerEnter(SceneObject myCollider, SceneObject otherCollider) { }

    public virtual void OnMyTriggerExit(SceneObject myCollider, SceneObject otherCollider) { }

    public virtual void OnMyTriggerStay(SceneObject myCollider, SceneObject otherCollider) { }

    private void OnDestroyMsg(GameMsg msg) => Destroy(SceneObject);
}
