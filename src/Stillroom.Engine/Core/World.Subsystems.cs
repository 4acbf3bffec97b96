using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Input;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;

namespace Stillroom.Engine.Core;

/// <summary>The engine subsystems that the frame drives besides components.</summary>
public sealed partial class World
{
    public PhysicsWorld Physics { get; private set; } = null!;

    public PointerEvents Pointer { get; private set; } = null!;

    public AudioSystem Audio { get; private set; } = null!;

    public Graphics Graphics { get; private set; } = null!;

    public AnimationSystem Animation { get; private set; } = null!;

    private void InitialiseSubsystems()
    {
        Physics = new PhysicsWorld(this);
        Pointer = new PointerEvents(this);
        Audio = new AudioSystem(this);
        Graphics = new Graphics(this);
        Animation = new AnimationSystem(this);
    }

    private void StepPhysics(float step) => Physics.Step(step);

    private void DispatchPointer() => Pointer.Dispatch();

    /// <summary>After the frame's updates, sequences and delayed calls, before late update: poses are final here.</summary>
    private void UpdateSubsystemsBeforeLateUpdate() => Animation.Evaluate(Time.DeltaTime);

    private void UpdateSubsystemsAfterFrame() => Audio.Update();
}
