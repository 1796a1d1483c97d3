using Engine;
using Scripting;

// The engine types scripts use most get generated adapters here, where the generator runs; every other engine
// type stays reachable through the reflection path.

// Object model
[assembly: ScriptVisible(typeof(EngineObject))]
[assembly: ScriptVisible(typeof(GameObject))]
[assembly: ScriptVisible(typeof(Component))]
[assembly: ScriptVisible(typeof(Behaviour))]
[assembly: ScriptVisible(typeof(ScriptBehaviour))]
[assembly: ScriptVisible(typeof(Transform))]
[assembly: ScriptVisible(typeof(RectTransform))]

// Values and math
[assembly: ScriptVisible(typeof(Vector2))]
[assembly: ScriptVisible(typeof(Vector3))]
[assembly: ScriptVisible(typeof(Vector4))]
[assembly: ScriptVisible(typeof(Quaternion))]
[assembly: ScriptVisible(typeof(Color))]
[assembly: ScriptVisible(typeof(Bounds))]
[assembly: ScriptVisible(typeof(Plane))]
[assembly: ScriptVisible(typeof(Ray))]
[assembly: ScriptVisible(typeof(Ray2D))]
[assembly: ScriptVisible(typeof(LayerMask))]
[assembly: ScriptVisible(typeof(Mathf))]
[assembly: ScriptVisible(typeof(Matrix4x4))]
[assembly: ScriptVisible(typeof(AnimationCurve))]
[assembly: ScriptVisible(typeof(Keyframe))]

// Time, input, screen, log
[assembly: ScriptVisible(typeof(Time))]
[assembly: ScriptVisible(typeof(Input))]
[assembly: ScriptVisible(typeof(Touch))]
[assembly: ScriptVisible(typeof(Screen))]
[assembly: ScriptVisible(typeof(Debug))]

// Rendering
[assembly: ScriptVisible(typeof(Camera))]
[assembly: ScriptVisible(typeof(GateFitParameters))]
[assembly: ScriptVisible(typeof(Renderer))]
[assembly: ScriptVisible(typeof(MeshRenderer))]
[assembly: ScriptVisible(typeof(SkinnedMeshRenderer))]
[assembly: ScriptVisible(typeof(MeshFilter))]
[assembly: ScriptVisible(typeof(Mesh))]
[assembly: ScriptVisible(typeof(Material))]
[assembly: ScriptVisible(typeof(Shader))]
[assembly: ScriptVisible(typeof(Light))]
[assembly: ScriptVisible(typeof(RenderSettings))]
[assembly: ScriptVisible(typeof(Texture))]
[assembly: ScriptVisible(typeof(RenderTexture))]
[assembly: ScriptVisible(typeof(GeometryUtility))]

// Camera rig
[assembly: ScriptVisible(typeof(FreeLookCamera))]
[assembly: ScriptVisible(typeof(CameraAxis))]
[assembly: ScriptVisible(typeof(CameraOrbit))]

// Physics
[assembly: ScriptVisible(typeof(Physics))]
[assembly: ScriptVisible(typeof(Collider))]
[assembly: ScriptVisible(typeof(BoxCollider))]
[assembly: ScriptVisible(typeof(SphereCollider))]
[assembly: ScriptVisible(typeof(CapsuleCollider))]
[assembly: ScriptVisible(typeof(MeshCollider))]
[assembly: ScriptVisible(typeof(Rigidbody))]
[assembly: ScriptVisible(typeof(RaycastHit))]
[assembly: ScriptVisible(typeof(Collision))]
[assembly: ScriptVisible(typeof(ContactPoint))]
[assembly: ScriptVisible(typeof(PhysicMaterial))]

// Assets and waiting
[assembly: ScriptVisible(typeof(Resources))]
[assembly: ScriptVisible(typeof(Texture2D))]
[assembly: ScriptVisible(typeof(Sprite))]
[assembly: ScriptVisible(typeof(TextAsset))]
[assembly: ScriptVisible(typeof(WaitForSeconds))]
[assembly: ScriptVisible(typeof(LineRenderer))]
[assembly: ScriptVisible(typeof(ParticleSystem))]
[assembly: ScriptVisible(typeof(ParticleSystem.MainModule))]
[assembly: ScriptVisible(typeof(ParticleSystem.EmissionModule))]
[assembly: ScriptVisible(typeof(ParticleSystem.ShapeModule))]
[assembly: ScriptVisible(typeof(ParticleSystem.MinMaxCurve))]
[assembly: ScriptVisible(typeof(ParticleSystem.Burst))]
[assembly: ScriptVisible(typeof(TextMesh))]

// User interface
[assembly: ScriptVisible(typeof(Canvas))]
[assembly: ScriptVisible(typeof(Graphic))]
[assembly: ScriptVisible(typeof(MaskableGraphic))]
[assembly: ScriptVisible(typeof(MaskableGraphic.CullStateChangedEvent))]
[assembly: ScriptVisible(typeof(Image))]
[assembly: ScriptVisible(typeof(RawImage))]
[assembly: ScriptVisible(typeof(Text))]
[assembly: ScriptVisible(typeof(Mask))]
[assembly: ScriptVisible(typeof(RectMask2D))]
[assembly: ScriptVisible(typeof(RectOffset))]
[assembly: ScriptVisible(typeof(LayoutElement))]
[assembly: ScriptVisible(typeof(LayoutGroup))]
[assembly: ScriptVisible(typeof(HorizontalOrVerticalLayoutGroup))]
[assembly: ScriptVisible(typeof(HorizontalLayoutGroup))]
[assembly: ScriptVisible(typeof(VerticalLayoutGroup))]
[assembly: ScriptVisible(typeof(GridLayoutGroup))]
[assembly: ScriptVisible(typeof(ContentSizeFitter))]
[assembly: ScriptVisible(typeof(LayoutRebuilder))]
[assembly: ScriptVisible(typeof(LayoutUtility))]

// Tweening
// The shortcut classes are extension methods in C#; scripts call them as static methods with the object first,
// such as TransformTweens.TweenMove(transform, position, seconds). Enumerations need no adapter: scripts pass them by
// number or by name.
[assembly: ScriptVisible(typeof(Tween))]
[assembly: ScriptVisible(typeof(TweenBase))]
[assembly: ScriptVisible(typeof(Sequence))]
[assembly: ScriptVisible(typeof(Tweener<float>))]
[assembly: ScriptVisible(typeof(Tweener<Vector2>))]
[assembly: ScriptVisible(typeof(Tweener<Vector3>))]
[assembly: ScriptVisible(typeof(Tweener<Color>))]
[assembly: ScriptVisible(typeof(Tweener<Quaternion>))]
[assembly: ScriptVisible(typeof(PathTweener))]
[assembly: ScriptVisible(typeof(TweenDefaults))]
[assembly: ScriptVisible(typeof(TweenParameters))]
[assembly: ScriptVisible(typeof(CustomEase))]
[assembly: ScriptVisible(typeof(Easing))]
[assembly: ScriptVisible(typeof(TransformTweens))]
[assembly: ScriptVisible(typeof(UITweens))]
[assembly: ScriptVisible(typeof(MaterialTweens))]

// Base library
[assembly: ScriptVisible(typeof(object))]
[assembly: ScriptVisible(typeof(DateTime))]
[assembly: ScriptVisible(typeof(List<int>))]
