using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// A throwable box of the run (tagged "Box", which people react to). The run player reaches for the boxes the
/// run-mode controller listed when the level was built and flings them through the box's <see cref="Demolition"/>;
/// a destroyed box takes itself off that list.
/// </summary>
public sealed class Box : Component
{
    public bool isTriggered;

    protected override void OnDestroy()
    {
        if (GameController.ins.Alive() && GameController.ins is AlienRunController run)
        {
            run.RemoveBox(this);
        }
    }
}
