using System.Numerics;
using Loomstack.Engine;
using Raylib_cs;

namespace Loomstack.Input;

/// <summary>
/// Turns keyboard (WASD, arrows), a mouse drag (a floating joystick, as on a phone) and a gamepad's left stick into
/// the world's movement wish. The stick is read in screen terms (right, up the screen) and turned into the floor
/// direction the camera shows, which is what the player mover reads: Move.X along world +X, Move.Y along +Z.
/// </summary>
public sealed class InputReader
{
    /// <summary>Drag distance in pixels (at 720 lines) that means full speed.</summary>
    public float JoystickRadius = 70f;

    public float StickDeadZone = 0.18f;

    private bool dragging;
    private Vector2 dragOrigin;

    public bool Dragging => dragging;

    public Vector2 DragOrigin => dragOrigin;

    public Vector2 DragKnob { get; private set; }

    /// <summary>Reads this frame's input into <paramref name="input"/>. Drags that start over the HUD are the HUD's.</summary>
    public void Read(InputState input, PointerButton pointer, bool pointerOverUi, bool blocked, Camera3D camera)
    {
        var mouse = Raylib.GetMousePosition();
        input.Pointer = mouse;
        input.PointerDown = pointer.Down;
        input.PointerPressed = pointer.Pressed;
        input.PointerReleased = pointer.Released;

        if (blocked)
        {
            dragging = false;
            input.Move = Vector2.Zero;
            input.JoystickOrigin = null;
            return;
        }

        var keys = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left)) keys.X -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right)) keys.X += 1;
        if (Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up)) keys.Y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down)) keys.Y -= 1;
        if (keys != Vector2.Zero) keys = Vector2.Normalize(keys);

        float radius = JoystickRadius * Render.Overlay.UiScale;
        if (input.PointerPressed && !pointerOverUi)
        {
            dragging = true;
            dragOrigin = mouse;
        }
        if (!input.PointerDown) dragging = false;
        var drag = Vector2.Zero;
        if (dragging)
        {
            var d = mouse - dragOrigin;
            float len = d.Length();
            // The joystick's base follows a drag that goes past the rim, like a floating stick.
            if (len > radius)
            {
                dragOrigin += d / len * (len - radius);
                d = mouse - dragOrigin;
                len = radius;
            }
            DragKnob = dragOrigin + d;
            drag = len > radius * 0.08f ? new Vector2(d.X, -d.Y) / radius : Vector2.Zero;
        }
        input.JoystickOrigin = dragging ? dragOrigin : null;

        var stick = Vector2.Zero;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var s = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            float l = s.Length();
            if (l > StickDeadZone)
            {
                stick = s / l * MathF.Min(1f, (l - StickDeadZone) / (1f - StickDeadZone));
                break;
            }
        }

        var move = keys;
        if (drag.LengthSquared() > move.LengthSquared()) move = drag;
        if (stick.LengthSquared() > move.LengthSquared()) move = stick;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        Screen = move;
        input.Move = ScreenToFloor(move, camera);
    }

    /// <summary>This frame's stick in screen terms (X right, Y up the screen).</summary>
    public Vector2 Screen { get; private set; }

    /// <summary>The floor direction (X, Z) under a screen direction, for this camera; keeps the length.</summary>
    public static Vector2 ScreenToFloor(Vector2 screen, Camera3D camera)
    {
        if (screen == Vector2.Zero) return Vector2.Zero;
        var f = camera.Target - camera.Position;
        var forward = new Vector2(f.X, f.Z);
        if (forward.LengthSquared() < 1e-8f) forward = new Vector2(0, 1);
        forward = Vector2.Normalize(forward);
        // Right-handed with Y up: the screen's right is forward x up, on the floor (-forward.Z, forward.X).
        var right = new Vector2(-forward.Y, forward.X);
        return right * screen.X + forward * screen.Y;
    }

    /// <summary>The first connected gamepad, or -1.</summary>
    /// <summary>Trigger travel that counts (a resting trigger can read a little above its rest).</summary>
    public const float TriggerDeadZone = 0.1f;

    /// <summary>Wheel notches a fully pulled trigger is worth per second.</summary>
    public const float TriggerZoomRate = 4f;

    private static readonly bool[] TriggersRest = new bool[4];

    /// <summary>
    /// The zoom the player asks for this frame, in wheel notches: the wheel pulled back (or the right trigger)
    /// stands the camera back, pushed forward (or the left trigger) closes in.
    /// </summary>
    public static float ZoomInput(float dt)
    {
        float zoom = -Raylib.GetMouseWheelMove();
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            // Triggers rest at -1 and read +1 fully pulled; a pad whose triggers never read their rest is not trusted
            // with them (it would zoom on its own).
            float rightRaw = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger);
            float leftRaw = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger);
            if (rightRaw < -0.9f && leftRaw < -0.9f) TriggersRest[pad] = true;
            if (!TriggersRest[pad]) continue;
            float outward = (rightRaw + 1f) / 2f, inward = (leftRaw + 1f) / 2f;
            if (outward > TriggerDeadZone) zoom += outward * TriggerZoomRate * dt;
            if (inward > TriggerDeadZone) zoom -= inward * TriggerZoomRate * dt;
        }
        return zoom;
    }

    public static int FirstGamepad()
    {
        for (int pad = 0; pad < 4; pad++) if (Raylib.IsGamepadAvailable(pad)) return pad;
        return -1;
    }
}
