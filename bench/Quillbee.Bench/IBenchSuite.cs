namespace Quillbee.Bench;

/// <summary>One benchmark suite; Program finds every suite in this assembly and runs the one named on the command line.</summary>
public interface IBenchSuite
{
    string Name { get; }
    string Description { get; }

    /// <summary>Runs the suite, printing its figures; returns the process exit code.</summary>
    int Run(string[] args);
}
