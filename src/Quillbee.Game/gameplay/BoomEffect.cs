namespace Quillbee.Gameplay;

/// <summary>An explosion left in the level: it only needs to disappear with the level's "destroy".</summary>
public class BoomEffect : BaseObj;
