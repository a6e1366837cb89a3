using System.Numerics;
using Transform = LaneRally.Engine.Transform;

namespace LaneRally.Desktop;

/// <summary>A camera's view volume in engine space, for skipping what lies wholly outside it.</summary>
internal readonly struct ViewVolume
{
    readonly Vector3 _eye, _forward, _right, _up;
    readonly float _tanX, _tanY, _secX, _secY, _near, _far, _pixelsAtUnitDistance, _lens;

    public ViewVolume(Transform camera, float fieldOfView, int viewWidth, int viewHeight, float near, float far)
    {
        float aspect = (float)viewWidth / viewHeight;
        _eye = camera.Position;
        _forward = camera.Forward;
        _right = camera.Right;
        _up = camera.Up;
        _tanY = MathF.Tan(fieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _near = near;
        _far = far;
        _pixelsAtUnitDistance = viewHeight / (2f * _tanY);
        // the near plane's corners: anything reaching inside this ball is cut open by the near plane
        _lens = near * MathF.Sqrt(1f + _tanX * _tanX + _tanY * _tanY);
    }

    /// <summary>
    /// True when the unit cube placed by <paramref name="world"/> (engine space, row vectors) reaches the lens: the near
    /// plane would cut it open and show its inside across the picture, so it is not drawn.
    /// </summary>
    public bool TouchesLens(in Matrix4x4 world, Vector3 centre, float radius)
    {
        if (Vector3.DistanceSquared(centre, _eye) > (radius + _lens) * (radius + _lens)) return false;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var local = Vector3.Transform(_eye, inverse);
        var nearest = Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f));
        return Vector3.DistanceSquared(Vector3.Transform(nearest, world), _eye) < _lens * _lens;
    }

    /// <summary>The radius in pixels of the sphere at <paramref name="centre"/> seen at its depth (at least a hundredth of a unit ahead).</summary>
    public float PixelRadius(Vector3 centre, float radius) => PixelsAt(radius, Vector3.Dot(centre - _eye, _forward));

    float PixelsAt(float radius, float depth) => radius * _pixelsAtUnitDistance / MathF.Max(0.01f, depth);

    /// <summary>False when the sphere at <paramref name="centre"/> lies wholly outside the view, or is under a pixel across.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        if (MathF.Abs(Vector3.Dot(d, _right)) > z * _tanX + radius * _secX) return false;
        if (MathF.Abs(Vector3.Dot(d, _up)) > z * _tanY + radius * _secY) return false;
        // Smaller than a pixel across: not worth a draw call.
        return PixelsAt(radius, z) >= 0.5f;
    }
}
