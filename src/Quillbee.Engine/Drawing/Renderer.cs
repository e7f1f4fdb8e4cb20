namespace Quillbee.Engine.Drawing;

/// <summary>
/// Base of every component that draws in the world: a sorting layer by name, an order inside it and a colour.
/// Drawing order is layer, then order, then depth (larger world z is farther away and drawn first).
/// </summary>
public abstract class Renderer : Component
{
    private string _sortingLayer = "Default";

    [SceneField]
    public string SortingLayer
    {
        get => _sortingLayer;
        set
        {
            _sortingLayer = value;
            SortingLayerIndex = SortingLayers.IndexOf(value);
        }
    }

    public int SortingLayerIndex { get; private set; } = SortingLayers.IndexOf("Default");

    [SceneField]
    public int SortingOrder { get; set; }

    [SceneField]
    public Color Color { get; set; } = Color.White;

    /// <summary>Draws this renderer's pictures; called by the host for enabled renderers of active objects.</summary>
    public abstract void Draw(IDrawSink sink);

    protected internal override void OnEnabled() => Runtime.Services.TryGet<RendererRegistry>()?.Add(this);

    protected internal override void OnDisabled() => Runtime.Services.TryGet<RendererRegistry>()?.Remove(this);
}
