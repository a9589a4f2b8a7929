namespace Zorb.Game;

/// <summary>The client's model of one comment or reply; its fields come with the comment screens.</summary>
public sealed class Comment1Bean
{
}
