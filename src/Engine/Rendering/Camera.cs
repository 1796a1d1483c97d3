namespace Engine;

/// <summary>
/// Draws the scene seen from its object, looking along the object's forward (+z), into its viewport
/// <see cref="rect"/> of the screen or into <see cref="targetTexture"/>. Cameras draw by ascending
/// <see cref="depth"/>; the UI canvases draw over all of them. Screen points are pixels from the bottom-left corner
/// of the camera's target; viewport points run 0..1 over the viewport; z is the distance along the view direction.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? m_aspect;

    public float fieldOfView { get; set; } = 60f;

    public FieldOfViewAxis fieldOfViewAxis { get; set; } = FieldOfViewAxis.Vertical;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public bool orthographic { get; set; }

    /// <summary>Half the viewport's height in world units, for an orthographic camera.</summary>
    public float orthographicSize { get; set; } = 5f;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float depth { get; set; }

    /// <summary>The viewport as a part of the target: 0..1 from the bottom-left corner.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Where the camera draws instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    public GateFitMode gateFit { get; set; } = GateFitMode.Horizontal;

    public bool usePhysicalProperties { get; set; }

    public MonoOrStereoscopicEye stereoActiveEye => MonoOrStereoscopicEye.Mono;

    /// <summary>The enabled camera tagged "MainCamera" that came first, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in EngineLoop.Current.RenderWorld.Cameras)
            {
                if (camera.CompareTag("MainCamera"))
                    return camera;
            }
            return null;
        }
    }

    public static int allCamerasCount => EngineLoop.Current.RenderWorld.Cameras.Count;

    public static Camera[] allCameras => [.. EngineLoop.Current.RenderWorld.Cameras];

    /// <summary>Width over height of the viewport, unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float aspect
    {
        get => m_aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => m_aspect = value;
    }

    /// <summary>The viewport in pixels of the target, from its bottom-left corner.</summary>
    public Rect pixelRect
    {
        get
        {
            var (width, height) = TargetSize;
            var r = rect;
            float xMin = Math.Clamp(r.x, 0f, 1f), yMin = Math.Clamp(r.y, 0f, 1f);
            float xMax = Math.Clamp(r.x + r.width, 0f, 1f), yMax = Math.Clamp(r.y + r.height, 0f, 1f);
            return Rect.MinMaxRect(xMin * width, yMin * height, xMax * width, yMax * height);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>The target's whole size in pixels: the texture's, or the screen's.</summary>
    public int scaledPixelWidth => TargetSize.width;

    public int scaledPixelHeight => TargetSize.height;

    /// <summary>From the world to the camera's view space, which looks down -z (the engine's +z forward flipped).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
            // Flip z: the engine looks along +z, view space along -z.
            pose.m20 = -pose.m20;
            pose.m21 = -pose.m21;
            pose.m22 = -pose.m22;
            pose.m23 = -pose.m23;
            return pose;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (orthographic)
            {
                float halfHeight = orthographicSize, halfWidth = halfHeight * aspect;
                return Matrix4x4.Ortho(-halfWidth, halfWidth, -halfHeight, halfHeight, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(VerticalFieldOfView, aspect, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>The vertical angle the projection uses, whichever axis <see cref="fieldOfView"/> measures.</summary>
    internal float VerticalFieldOfView => fieldOfViewAxis == FieldOfViewAxis.Vertical
        ? fieldOfView
        : HorizontalToVerticalFieldOfView(fieldOfView, aspect);

    public static float HorizontalToVerticalFieldOfView(float horizontalFieldOfView, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(horizontalFieldOfView * Mathf.Deg2Rad * 0.5f) / aspectRatio) * Mathf.Rad2Deg;

    public static float VerticalToHorizontalFieldOfView(float verticalFieldOfView, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(verticalFieldOfView * Mathf.Deg2Rad * 0.5f) * aspectRatio) * Mathf.Rad2Deg;

    public void ResetAspect() => m_aspect = null;

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w == 0f ? 1e-7f : clip.w;
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, -view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (near, far) = ViewportLine(position.x, position.y);
        float distance = position.z;
        if (orthographic)
            return near + transform.forward * (distance - nearClipPlane);
        var direction = (far - near).normalized;
        // z is a distance along the camera's forward, not along the ray.
        float along = Vector3.Dot(direction, transform.forward);
        return transform.position + direction * (distance / (along == 0f ? 1f : along));
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var pixels = pixelRect;
        return new Vector3(
            pixels.width == 0f ? 0f : (position.x - pixels.x) / pixels.width,
            pixels.height == 0f ? 0f : (position.y - pixels.y) / pixels.height,
            position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var pixels = pixelRect;
        return new Vector3(pixels.x + position.x * pixels.width, pixels.y + position.y * pixels.height, position.z);
    }

    /// <summary>The ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, far) = ViewportLine(position.x, position.y);
        return new Ray(near, (far - near).normalized);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The six planes bounding what the camera sees, normals pointing inwards: left, right, bottom, top, near, far.</summary>
    internal void GetFrustumPlanes(Span<Plane> planes) => GeometryUtility.CalculateFrustumPlanes(projectionMatrix * worldToCameraMatrix, planes);

    internal override void HandleEnable() => World.RenderWorld.Cameras.Add(this);

    internal override void HandleDisable() => World.RenderWorld.Cameras.Remove(this);

    private (int width, int height) TargetSize => targetTexture is { } texture
        ? (texture.width, texture.height)
        : (Screen.width, Screen.height);

    /// <summary>Where the viewport point lies on the near and on the far plane, in the world.</summary>
    private (Vector3 near, Vector3 far) ViewportLine(float x, float y)
    {
        var inverse = (projectionMatrix * worldToCameraMatrix).inverse;
        float ndcX = x * 2f - 1f, ndcY = y * 2f - 1f;
        return (inverse.MultiplyPoint(new Vector3(ndcX, ndcY, -1f)), inverse.MultiplyPoint(new Vector3(ndcX, ndcY, 1f)));
    }
}
