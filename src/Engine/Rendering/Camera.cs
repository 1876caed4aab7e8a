using System.Numerics;

namespace Headcount.Engine;

/// <summary>A perspective camera at its object's transform, looking along its forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Vector4 BackgroundColor { get; set; } = new(0.55f, 0.8f, 0.95f, 1f);

    /// <summary>
    /// The first enabled camera on an active object tagged "MainCamera", else the first enabled camera
    /// (cameras in creation order). Kept by the scene, so asking every frame costs nothing.
    /// </summary>
    public static Camera Main => Runtime.Current.MainCamera;

    protected internal override void OnAttached() => Runtime.Index.AddCamera(this);
    protected internal override void OnDetached() => Runtime.Index.RemoveCamera(this);
    internal override void LiveChanged(bool live) => Runtime.Index.CamerasChanged();
}
