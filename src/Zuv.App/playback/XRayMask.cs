using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

/// <summary>
/// Four planes in front of the AR camera that frame a central window of its view. The mask's object
/// lies 10 units in front of the camera, facing it, its local x along the width of the view (right at
/// +x) and its local z along the height (top at +z); each plane is a direct child spanning 10 × 10
/// units of its local x-z plane at scale 1.
/// </summary>
public class XRayMask : Component
{
    public Camera arCamera;
    public Transform m_MaskTop;
    public Transform m_MaskBottom;
    public Transform m_MaskRight;
    public Transform m_MaskLeft;

    sealed class Slot { public XRayMask Instance; }

    /// <summary>The scene's mask (of the current world).</summary>
    public static XRayMask Instance => Zuv.Engine.Device.DevicePlatform.Current.State<Slot>().Instance;

    protected override void OnCreated() => World.Platform.State<Slot>().Instance = this;

    protected override void OnStart() => Visible(false);

    protected override void OnDestroyed()
    {
        var slot = World.Platform.State<Slot>();
        if (slot.Instance == this) slot.Instance = null;
    }

    /// <summary>Sizes the planes so that the window is ratioW × ratioH of the camera's view at distance 10.</summary>
    public void SetXRaySize(float ratioW, float ratioH)
    {
        if (arCamera is null)
        {
            Log.Warning("[XRayMask] no AR camera; the mask is not sized.");
            return;
        }
        float h = 20f * MathF.Tan(arCamera.FieldOfView * 0.5f * 0.017453292f);
        float w = h * arCamera.Aspect;
        Log.Info("frustumWidth=" + w + ", frustumHeight=" + h);
        var scale = new Vector3(w / 10f, 0, h / 10f);
        foreach (var plane in Planes) if (plane is not null) plane.LocalScale = scale;
        if (m_MaskTop is not null) m_MaskTop.LocalPosition = new Vector3(0, 0, (ratioH + 1) * h * 0.5f);
        if (m_MaskBottom is not null) m_MaskBottom.LocalPosition = new Vector3(0, 0, (ratioH + 1) * h * -0.5f);
        if (m_MaskRight is not null) m_MaskRight.LocalPosition = new Vector3((ratioW + 1) * w * 0.5f, 0, 0);
        if (m_MaskLeft is not null) m_MaskLeft.LocalPosition = new Vector3((ratioW + 1) * w * -0.5f, 0, 0);
    }

    /// <summary>Shows or hides the drawing of every direct child.</summary>
    public void Visible(bool visible)
    {
        foreach (var child in Transform.Children)
            foreach (var view in child.SceneObject.GetComponents<MeshView>())
                view.Enabled = visible;
    }

    Transform[] Planes => [m_MaskTop, m_MaskBottom, m_MaskRight, m_MaskLeft];
}
