/*
 * Checks that a close request quits the engine only if the CloseRequest handler returns true or
 * throws, the exception then being logged.
 */
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Engine.Tests.Core;

public sealed class CloseRequestTests
{
    [Fact]
    public void The_close_button_ends_the_app_unless_the_handler_holds_it_and_a_failing_handler_lets_it_close()
    {
        var host = new HeadlessHost();
        int asked = 0;
        bool grant = false;
        host.Engine.CloseRequest = () => { asked++; return grant; };

        host.RequestClose();
        Assert.Equal(1, asked);
        Assert.False(host.Engine.QuitRequested);
        host.Step(3);
        // The refused request is not asked again on later frames; it takes a new RequestClose.
        Assert.Equal(1, asked);

        grant = true;
        host.RequestClose();
        Assert.True(host.Engine.QuitRequested);

        var other = new HeadlessHost();
        other.Engine.CloseRequest = () => throw new InvalidOperationException("broken");
        other.RequestClose();
        Assert.True(other.Engine.QuitRequested);
        Assert.True(other.Log.Contains("broken"));
    }
}
