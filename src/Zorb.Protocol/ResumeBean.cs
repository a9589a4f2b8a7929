namespace Zorb.Protocol;

/// <summary>A designer's statistics as "info_resume" answers them; its fields come with the resume pane.</summary>
public sealed class ResumeBean
{
}
