namespace Zorb.Protocol;

/// <summary>The reply of "pass_task": the progress of every begun week and of the season set.</summary>
public sealed class PassTaskBack
{
    /// <summary>One text per begun week, first week first: a counter per mission of the week's set, then the free and premium week gift flags, joined by ':'.</summary>
    public List<string> missionPro = new();
    /// <summary>A counter per mission of the season set.</summary>
    public List<int> seasonPro = new();
}
