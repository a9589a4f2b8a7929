namespace Zorb.Platform.Tests.Templates.Left
{
    /// <summary>Shares its simple name with another test component, to show the clash error.</summary>
    public sealed class Twin : Component { }
}

namespace Zorb.Platform.Tests.Templates.Right
{
    /// <summary>Shares its simple name with another test component, to show the clash error.</summary>
    public sealed class Twin : Component { }
}
