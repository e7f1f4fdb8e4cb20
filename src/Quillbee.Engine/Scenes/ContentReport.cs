/*
 * Carries the result of a validation run and words it as one line; validity and the summary are
 * worked out from the error list on each read.
 */
namespace Quillbee.Engine.Scenes;

/// <summary>The outcome of a validation run: every fault found, and how much content was looked at.</summary>
public sealed class ContentReport(IReadOnlyList<ContentError> errors, int sceneCount, int templateCount)
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
    public int SceneCount { get; } = sceneCount;
    public int TemplateCount { get; } = templateCount;
    public bool IsValid => Errors.Count == 0;

    public string Summary
    {
        get
        {
            var what = $"{SceneCount} {(SceneCount == 1 ? "scene" : "scenes")} and {TemplateCount} {(TemplateCount == 1 ? "template" : "templates")}";
            if (IsValid) return $"content is valid: {what}, no errors";
            // Counts distinct File strings, so three errors spread over two files give "3 errors
            // in 2 files"; a check that threw counts under its type name, which the validator puts
            // in File.
            var files = Errors.Select(e => e.File).Distinct().Count();
            return $"{Errors.Count} {(Errors.Count == 1 ? "error" : "errors")} in {files} {(files == 1 ? "file" : "files")} ({what} looked at)";
        }
    }
}
