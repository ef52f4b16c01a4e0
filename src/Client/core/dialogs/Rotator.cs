using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>Spins its node (a loading indicator) at 200 degrees per second of frame time, counter-clockwise.</summary>
public sealed class Rotator(Node node) : Behaviour(node)
{
    public const float DegreesPerSecond = 200;

    protected override void Update(double deltaTime) =>
        Node.Rotation = (Node.Rotation - DegreesPerSecond * (float)deltaTime) % 360;
}
