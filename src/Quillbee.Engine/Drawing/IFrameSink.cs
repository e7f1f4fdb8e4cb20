using System.Numerics;
using Quillbee.Engine.UI;

namespace Quillbee.Engine.Drawing;

/// <summary>What a whole frame is drawn into: cleared once, then one pass for the world and one for the screen.</summary>
public interface IFrameSink : IUiDrawSink
{
    void Clear(Color color);

    /// <summary>Starts a pass whose draw calls are mapped to window pixels by <paramref name="toScreen"/>.</summary>
    void Begin(in Matrix4x4 toScreen, int screenHeight);

    void End();
}
