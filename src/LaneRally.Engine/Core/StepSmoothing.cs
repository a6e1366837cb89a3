using System.Numerics;

namespace LaneRally.Engine;

/// <summary>
/// Draws an object that moves on the physics step between its last two step poses, so it glides at any frame rate
/// while the simulation itself only ever sees the step poses. Works on the local pose: a child moved on the step (a
/// body sliding on its carrier) composes with a smoothed parent. Between steps the transform holds the drawn pose;
/// the step pose comes back before every physics step. A pose set outside the step (a per-frame placement, a
/// reparenting) is taken as is, without a glide.
/// </summary>
public sealed class StepSmoothing : Component
{
    Vector3 _prevPos, _curPos, _drawnPos;
    Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity, _drawnRot = Quaternion.Identity;
    Transform? _parent;
    bool _shown, _stepped, _known;

    protected internal override void OnEnable()
    {
        _known = false;
        _shown = false;
        Game.AddSmoothing(this);
    }

    protected internal override void OnDisable()
    {
        Restore();
        Game.RemoveSmoothing(this);
    }

    bool Moved() => Transform.LocalPosition != _drawnPos || Transform.LocalRotation != _drawnRot || !ReferenceEquals(Transform.Parent, _parent);

    /// <summary>Puts the step pose back, unless something else placed the object since it was drawn.</summary>
    void Restore()
    {
        if (!_shown) return;
        _shown = false;
        if (Moved()) { _known = false; return; }
        Transform.SetLocalPositionAndRotation(_curPos, _curRot);
    }

    /// <summary>Before a physics step: the step pose is back and remembered as the glide's start.</summary>
    internal void BeforeStep()
    {
        Restore();
        _prevPos = Transform.LocalPosition;
        _prevRot = Transform.LocalRotation;
        _parent = Transform.Parent;
        _known = true;
        _stepped = true;
    }

    /// <summary>After the frame's physics steps: draw <paramref name="alpha"/> of the way from the last step pose but one to the last.</summary>
    internal void Show(float alpha)
    {
        if (_shown && Moved()) { _shown = false; _known = false; }
        if (!_shown)
        {
            _curPos = Transform.LocalPosition;
            _curRot = Transform.LocalRotation;
            if (!_stepped || !_known || !ReferenceEquals(Transform.Parent, _parent)) { _prevPos = _curPos; _prevRot = _curRot; }
            _parent = Transform.Parent;
        }
        _stepped = false;
        if (_prevPos == _curPos && _prevRot == _curRot) return; // at rest: nothing to draw apart from the step pose
        Transform.SetLocalPositionAndRotation(Vector3.Lerp(_prevPos, _curPos, alpha), Quaternion.Slerp(_prevRot, _curRot, alpha));
        _drawnPos = Transform.LocalPosition;
        _drawnRot = Transform.LocalRotation;
        _shown = true;
    }
}
