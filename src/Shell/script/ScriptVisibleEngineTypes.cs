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

// Time, input, screen, log
[assembly: ScriptVisible(typeof(Time))]
[assembly: ScriptVisible(typeof(Input))]
[assembly: ScriptVisible(typeof(Touch))]
[assembly: ScriptVisible(typeof(Screen))]
[assembly: ScriptVisible(typeof(Debug))]

// Rendering
[assembly: ScriptVisible(typeof(Camera))]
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

// Assets and waiting
[assembly: ScriptVisible(typeof(Resources))]
[assembly: ScriptVisible(typeof(Texture2D))]
[assembly: ScriptVisible(typeof(Sprite))]
[assembly: ScriptVisible(typeof(TextAsset))]
[assembly: ScriptVisible(typeof(WaitForSeconds))]

// User interface
[assembly: ScriptVisible(typeof(Canvas))]
[assembly: ScriptVisible(typeof(Graphic))]
[assembly: ScriptVisible(typeof(Image))]
[assembly: ScriptVisible(typeof(RawImage))]
[assembly: ScriptVisible(typeof(Text))]
[assembly: ScriptVisible(typeof(TextAnchor))]
[assembly: ScriptVisible(typeof(CanvasGroup))]
[assembly: ScriptVisible(typeof(UIBehaviour))]
[assembly: ScriptVisible(typeof(EventSystem))]
[assembly: ScriptVisible(typeof(PointerEventData))]
[assembly: ScriptVisible(typeof(Selectable))]
[assembly: ScriptVisible(typeof(Button))]
[assembly: ScriptVisible(typeof(Button.ButtonClickedEvent))]
[assembly: ScriptVisible(typeof(Toggle))]
[assembly: ScriptVisible(typeof(Toggle.ToggleEvent))]
[assembly: ScriptVisible(typeof(Slider))]
[assembly: ScriptVisible(typeof(Slider.SliderEvent))]
[assembly: ScriptVisible(typeof(ScrollRect))]
[assembly: ScriptVisible(typeof(ScrollRect.MovementType))]
[assembly: ScriptVisible(typeof(ScrollRect.ScrollbarVisibility))]
[assembly: ScriptVisible(typeof(ScrollRect.ScrollRectEvent))]
[assembly: ScriptVisible(typeof(InputField))]
[assembly: ScriptVisible(typeof(InputField.ContentType))]
[assembly: ScriptVisible(typeof(InputField.InputType))]
[assembly: ScriptVisible(typeof(InputField.CharacterValidation))]
[assembly: ScriptVisible(typeof(InputField.LineType))]
[assembly: ScriptVisible(typeof(InputField.OnChangeEvent))]
[assembly: ScriptVisible(typeof(InputField.SubmitEvent))]

// Base library
[assembly: ScriptVisible(typeof(object))]
[assembly: ScriptVisible(typeof(DateTime))]
[assembly: ScriptVisible(typeof(List<int>))]
