namespace LaneRally.Engine;

/// <summary>Buttons of a gamepad, by position (A is the bottom face button).</summary>
public enum PadButton { None = 0, A, B, X, Y, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick, Up, Down, Left, Right }

/// <summary>Axes of a gamepad: sticks −1 … 1 (left/down negative), triggers 0 (released) … 1 (pulled).</summary>
public enum PadAxis { None = 0, LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
