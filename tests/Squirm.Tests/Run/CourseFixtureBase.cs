using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Tests.Flow;

namespace Squirm.Tests.Run;

/// <summary>
/// What the fixtures of a small course share: the run-mode game scene of a <see cref="RunFixture"/> with the HUD and
/// the services, started and stepped frame by frame. The course itself and the players on it are the subclass's.
/// </summary>
internal abstract class CourseFixtureBase : IDisposable
{
    protected CourseFixtureBase(RunFixture run) => Run = run;

    protected RunFixture Run { get; }

    public Engine Engine => Run.Engine;

    public ProbeRunController Controller => Run.Controller;

    public MainUI Hud => Run.Hud;

    public List<ServiceCall> Calls(string service, string operation) => Run.Calls(service, operation);

    /// <summary>Builds the scene; the level waits for the first touch.</summary>
    public ProbeRunController Start() => Run.Start();

    public void Frames(int count = 1) => Run.Level.Frames(count);

    public void Seconds(float seconds) => Run.Level.Seconds(seconds);

    public List<string> Errors() => Run.Level.Errors();

    public void Dispose() => Run.Dispose();
}
