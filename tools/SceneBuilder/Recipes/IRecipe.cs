namespace Zorb.SceneBuilder;

/// <summary>One bundle the builder makes: its file name and what goes into it.</summary>
public interface IRecipe
{
    string Name { get; }
    void Build(BundleWriter bundle);
}
