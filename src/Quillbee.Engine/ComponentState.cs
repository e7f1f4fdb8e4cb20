namespace Quillbee.Engine;

internal enum ComponentState
{
    /// <summary>Attached, waiting for its object to be active.</summary>
    Attached,
    /// <summary>OnCreate has run; waiting for the first frame.</summary>
    Created,
    /// <summary>OnFirstFrame has run.</summary>
    Started,
    Destroyed,
}
