using Stillroom.Engine.Core;

namespace Stillroom.Engine.Testing;

/// <summary>
/// Sends one pointer event straight to a component, as the engine's pointer dispatch would, with the same
/// handling around it (a failure is logged, destructions take effect after the handler).
/// </summary>
public static class PointerTesting
{
    public static void PointerEnter(this TestWorld test, Component target) =>
        test.World.Call(target, nameof(Component.OnPointerEnter), static c => c.OnPointerEnter());

    public static void PointerStay(this TestWorld test, Component target) =>
        test.World.Call(target, nameof(Component.OnPointerStay), static c => c.OnPointerStay());

    public static void PointerExit(this TestWorld test, Component target) =>
        test.World.Call(target, nameof(Component.OnPointerExit), static c => c.OnPointerExit());

    public static void PointerRelease(this TestWorld test, Component target) =>
        test.World.Call(target, nameof(Component.OnPointerRelease), static c => c.OnPointerRelease());
}
