/*
 * Answers pad queries straight from raylib's current input state and stores nothing itself, so
 * results change only when raylib next polls. Button queries go through a translation to raylib's
 * names, except the triggers, which also count as pressed from their axis.
 */
using Raylib_cs;
using Velmora.Platform.Input;

namespace Velmora.Platform.Backends;

/// <summary>raylib's pads as <see cref="IGamepads"/>: states as of the last poll, in the standard layout GLFW maps pads to.</summary>
internal sealed class RaylibGamepads : IGamepads
{
    public static readonly RaylibGamepads Instance = new();

    // raylib's MAX_GAMEPADS.
    public int Slots => 4;

    /// <summary>
    /// Pads are numbered from 0, so the valid range is 0 to Slots - 1.
    /// </summary>
    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    /// <summary>
    /// Either source is enough for a trigger. On the -1 to 1 axis, 0.3 is (0.3 + 1) / 2 = 65% of
    /// the travel, so a half-pulled trigger, reading 0, is not yet a press.
    /// </summary>
    public bool IsDown(int pad, PadButton button) => button switch
    {
        // A trigger is also an axis, from -1 at rest to 1; most of the way down is a press.
        PadButton.LeftTrigger => Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2) || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0.3f,
        PadButton.RightTrigger => Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0.3f,
        _ => Raylib.IsGamepadButtonDown(pad, Of(button)),
    };

    /// <summary>
    /// Raw axis values with no dead zone applied, so a resting stick may read slightly off 0;
    /// positive Y is down.
    /// </summary>
    public (float X, float Y) LeftStick(int pad) =>
        (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));

    /// <summary>
    /// Face buttons map by position, A being the bottom one. The last arm takes every value not
    /// listed, so a new PadButton without its own arm would read as the right stick's click.
    /// </summary>
    private static GamepadButton Of(PadButton b) => b switch
    {
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Guide => GamepadButton.Middle,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        _ => GamepadButton.RightThumb,
    };
}
