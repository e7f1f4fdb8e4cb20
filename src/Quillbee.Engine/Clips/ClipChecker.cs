namespace Quillbee.Engine.Clips;

/// <summary>Checks loaded clips against <see cref="ClipRules"/>; <see cref="ClipContentCheck"/> runs it in content validation.</summary>
public static class ClipChecker
{
    /// <summary>One message per broken rule, each naming the clip and the sequence; empty when the clip is fine.</summary>
    public static List<string> Check(VectorClipData clip) => Check(clip, ClipRules.Table, ClipRules.FRAME_RATE);

    public static List<string> Check(VectorClipData clip, IReadOnlyDictionary<string, IReadOnlyList<SequenceRule>> rules, float frameRate)
    {
        var problems = new List<string>();
        if (clip.FrameRate != frameRate)
            problems.Add($"clip '{clip.Name}': plays at {clip.FrameRate} frames per second; every clip of the game plays at {frameRate}");
        if (!rules.TryGetValue(clip.Name, out var sequenceRules)) return problems;
        foreach (var rule in sequenceRules)
        {
            var seq = rule.Name == null ? clip.Sequences[0] : clip.FindSequence(rule.Name);
            var why = rule.Why.Length > 0 ? $" ({rule.Why})" : "";
            if (seq == null)
            {
                problems.Add($"clip '{clip.Name}', sequence '{rule.Name}': missing{why}");
                continue;
            }
            var where = $"clip '{clip.Name}', sequence '{seq.Name}'";
            var n = seq.FrameCount;
            if (n < rule.MinFrames || n > rule.MaxFrames)
            {
                var range = rule.MinFrames == rule.MaxFrames ? $"exactly {rule.MinFrames}"
                    : rule.MaxFrames == int.MaxValue ? $"at least {rule.MinFrames}"
                    : rule.MinFrames <= 1 ? $"at most {rule.MaxFrames}"
                    : $"{rule.MinFrames} to {rule.MaxFrames}";
                problems.Add($"{where}: {n} frame{(n == 1 ? "" : "s")}, needs {range}{why}");
            }
            if (rule.PlaysOnce && seq.Loop)
                problems.Add($"{where}: loops, must play once{why}");
        }
        return problems;
    }

    /// <summary>Checks every clip; the messages come in the order of the clips.</summary>
    public static List<string> CheckAll(IEnumerable<VectorClipData> clips)
    {
        var problems = new List<string>();
        foreach (var clip in clips) problems.AddRange(Check(clip));
        return problems;
    }
}
