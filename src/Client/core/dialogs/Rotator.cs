using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// Spins its node (a loading indicator) at 200 degrees per second of frame time, counter-clockwise,
/// while it is shown: a hidden spinner that turned would change the tree every frame for nothing.
/// </summary>
public sealed class Rotator(Node node) : Behaviour(node)
{
    public const float DegreesPerSecond = 200;

    protected override void Update(double deltaTime)
    {
        if (Node.IsVisibleInTree) Node.Rotation = (Node.Rotation - DegreesPerSecond * (float)deltaTime) % 360;
    }
}
