namespace Zorb.Game;

/// <summary>A designer's statistics as the resume reply gives them; its fields come with the designer page.</summary>
public sealed class ResumeBean
{
}
