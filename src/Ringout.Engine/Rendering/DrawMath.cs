using System.Numerics;

namespace Ringout.Engine;

/// <summary>
/// The platform's own trigonometry, for drawing and sound only: meshes, poses drawn between
/// steps, the camera's lens and shake, the canvases' layout and animation, particles, the
/// synthesiser. These may differ in their last bits from one machine to the next, which nobody
/// sees or hears, and nothing they work out flows back into the simulation. The simulation uses
/// <see cref="StableMath"/>; the banned-API list keeps the platform's functions out of the engine
/// and the game everywhere else.
/// </summary>
#pragma warning disable RS0030 // the one door to the platform's functions, for what only draws or sounds
public static class DrawMath
{
    public static float Sin(float x) => MathF.Sin(x);
    public static float Cos(float x) => MathF.Cos(x);
    public static float Tan(float x) => MathF.Tan(x);
    public static float Asin(float x) => MathF.Asin(x);
    public static float Acos(float x) => MathF.Acos(x);
    public static float Atan(float x) => MathF.Atan(x);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Exp(float x) => MathF.Exp(x);
    public static float Log(float x) => MathF.Log(x);
    public static float Log2(float x) => MathF.Log2(x);
    public static float Log10(float x) => MathF.Log10(x);
    public static float Pow(float x, float y) => MathF.Pow(x, y);
    public static float Tanh(float x) => MathF.Tanh(x);

    public static double Sin(double x) => Math.Sin(x);
    public static double Cos(double x) => Math.Cos(x);
    public static double Tan(double x) => Math.Tan(x);
    public static double Atan(double x) => Math.Atan(x);
    public static double Atan2(double y, double x) => Math.Atan2(y, x);
    public static double Exp(double x) => Math.Exp(x);
    public static double Log(double x) => Math.Log(x);
    public static double Log2(double x) => Math.Log2(x);
    public static double Log10(double x) => Math.Log10(x);
    public static double Pow(double x, double y) => Math.Pow(x, y);
    public static double Tanh(double x) => Math.Tanh(x);

    public static Quaternion AxisAngle(Vector3 axis, float radians) => Quaternion.CreateFromAxisAngle(axis, radians);
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Matrix4x4 RotationX(float radians) => Matrix4x4.CreateRotationX(radians);
    public static Matrix4x4 RotationY(float radians) => Matrix4x4.CreateRotationY(radians);
    public static Matrix4x4 RotationZ(float radians) => Matrix4x4.CreateRotationZ(radians);
    public static Matrix4x4 RotationAbout(Vector3 axis, float radians) => Matrix4x4.CreateFromAxisAngle(axis, radians);
}
#pragma warning restore RS0030
