namespace Quillbee.Gameplay;

/// <summary>A plain level object that fades back to full opacity and goes with the level.</summary>
public class Obstacle : MyObj;
