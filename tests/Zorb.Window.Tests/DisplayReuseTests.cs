namespace Zorb.Window.Tests;

/// <summary>The in-process windows open one after another on one display, each as the last one has closed.</summary>
[Collection(InProcessWindow.Name)]
public sealed class DisplayReuseTests
{
    // A server that resets when its last client leaves drops a client connecting meanwhile: about one
    // in a hundred of these, which made the next in-process window fail with "failed to open display".
    [WindowFact]
    public void A_client_connecting_as_the_last_one_leaves_is_never_refused()
    {
        Assert.Equal(0, X11Client.RefusedOf(WindowEnvironment.Display, 300));
    }
}
