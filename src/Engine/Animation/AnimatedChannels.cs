/*
 * Resolves the curve bindings of clips to indices in one flat float array and writes such an array
 * back to the bound objects. Add looks each binding up once, and a new one appends the value read
 * at that moment to the defaults list; a channel number is a position in that list. The caller
 * copies the defaults, overwrites the channels its curves drive and passes the array to Apply.
 * Channels are only added, so an array sized by Count must be made after the last Add.
 */
namespace Engine;

/// <summary>
/// The properties that clips drive below one animated object, each a numbered channel with the value it had when
/// bound. Values are gathered in a float array per channel and written in one pass, a transform's vector at once.
/// </summary>
internal sealed class AnimatedChannels
{
    private readonly GameObject root;
    /// <summary>
    /// Failed bindings are kept here too, as -1, so a binding that several clips share is looked up
    /// and warned about once.
    /// </summary>
    private readonly Dictionary<(string path, Type type, string property), int> byBinding = [];
    /// <summary>
    /// Holds the first channel of each vector or quaternion, so curves for localPosition.x and
    /// localPosition.y of one object land in the same run of channels.
    /// </summary>
    private readonly Dictionary<(Transform target, string group), int> transformGroups = [];
    private readonly List<float> defaults = [];
    private readonly List<TransformChannels> transforms = [];
    private readonly List<(Component target, MemberAccessor accessor, int channel)> members = [];

    public AnimatedChannels(GameObject root) => this.root = root;

    public int Count => defaults.Count;

    /// <summary>The channel of each curve of <paramref name="clip"/> that names something present; others are left out with a warning.</summary>
    public (int channel, AnimationCurve curve)[] Add(AnimationClip clip)
    {
        var result = new List<(int, AnimationCurve)>(clip.curves.Count);
        foreach (var binding in clip.curves)
        {
            int channel = ChannelOf(binding, clip);
            if (channel >= 0)
                result.Add((channel, binding.curve));
        }
        return result.ToArray();
    }

    public float[] Defaults() => defaults.ToArray();

    /// <summary>
    /// The array must hold at least Count floats, or CopyTo throws; anything past Count is left as
    /// it was.
    /// </summary>
    public void CopyDefaults(float[] into) => defaults.CopyTo(into);

    public void Apply(float[] values)
    {
        foreach (var channels in transforms)
        {
            var target = channels.target;
            // A destroyed target is passed over but keeps its channels, because removing them
            // would shift the numbers handed out by Add.
            if (!target.IsAlive)
                continue;
            if (channels.position >= 0)
                target.localPosition = Vector3At(values, channels.position);
            if (channels.euler >= 0)
                target.localEulerAngles = Vector3At(values, channels.euler);
            // Written after the Euler angles, so when both groups are bound on one object the
            // quaternion is the last to set its orientation.
            if (channels.rotation >= 0)
            {
                int i = channels.rotation;
                target.localRotation = new Quaternion(values[i], values[i + 1], values[i + 2], values[i + 3]);
            }
            if (channels.scale >= 0)
                target.localScale = Vector3At(values, channels.scale);
        }
        foreach (var (target, accessor, channel) in members)
        {
            if (target.IsAlive)
                accessor.Write(target, values[channel]);
        }
    }

    private static Vector3 Vector3At(float[] values, int start) => new(values[start], values[start + 1], values[start + 2]);

    private int ChannelOf(AnimationCurveBinding binding, AnimationClip clip)
    {
        var key = (binding.path, binding.type, binding.propertyName);
        if (byBinding.TryGetValue(key, out int known))
            return known;
        int channel = Bind(binding);
        if (channel < 0)
            Debug.LogWarning($"Animation clip '{clip.name}' on '{root.name}': {Describe(binding)} is missing; that curve is skipped");
        byBinding[key] = channel;
        return channel;
    }

    private static string Describe(AnimationCurveBinding binding) =>
        $"{(binding.path.Length == 0 ? "the object itself" : $"'{binding.path}'")} {binding.type.Name}.{binding.propertyName}";

    private int Bind(AnimationCurveBinding binding)
    {
        // An empty path means the root itself; otherwise the path is looked up below it.
        var target = binding.path.Length == 0 ? root.transform : root.transform.Find(binding.path);
        if (target is null)
            return -1;
        // Since && binds tighter than ||, a Transform binding fits any target, while a
        // RectTransform binding comes this way only if the target is one; otherwise it goes
        // through the component lookup below.
        if (binding.type == typeof(Transform) || binding.type == typeof(RectTransform) && target is RectTransform)
            return BindTransform(target, binding.propertyName);
        var component = target.gameObject.GetComponent(binding.type);
        // The accessor is made for the component's actual type, which may derive from the type the
        // binding names.
        if (component is null || MemberAccessor.For(component.GetType(), binding.propertyName) is not { } accessor)
            return -1;
        // The count before the value is added is the index that value gets, so the channel must be
        // taken first.
        int channel = defaults.Count;
        defaults.Add(accessor.Read(component));
        members.Add((component, accessor, channel));
        return channel;
    }

    private int BindTransform(Transform target, string property)
    {
        // Splits at the last dot: "localPosition.y" gives group "localPosition" and axis 1. A name
        // without a dot is no transform channel.
        int dot = property.LastIndexOf('.');
        if (dot < 0)
            return -1;
        string group = property[..dot];
        int axis = property[(dot + 1)..] switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        // Only the quaternion has a fourth axis, so "localScale.w" gives axis 3 and is refused
        // below.
        int axes = group == "localRotation" ? 4 : 3;
        if (axis < 0 || axis >= axes || group is not ("localPosition" or "localEulerAngles" or "localRotation" or "localScale"))
            return -1;
        // The first curve of a group reserves channels for the whole group. If localPosition
        // starts at 7, a later curve for localPosition.z gets 7 + 2 = 9 and adds no defaults.
        if (!transformGroups.TryGetValue((target, group), out int start))
        {
            start = defaults.Count;
            transformGroups[(target, group)] = start;
            AddTransformGroup(target, group, start);
        }
        return start + axis;
    }

    // A group binds all its axes, so axes that no curve drives keep the value they had when bound.
    private void AddTransformGroup(Transform target, string group, int start)
    {
        // One entry per transform collects its groups, so Apply checks each target for life once.
        var channels = transforms.Find(c => c.target == target);
        if (channels is null)
        {
            channels = new TransformChannels(target);
            transforms.Add(channels);
        }
        switch (group)
        {
            case "localPosition":
                channels.position = start;
                AddVector(target.localPosition);
                break;
            case "localEulerAngles":
                channels.euler = start;
                AddVector(target.localEulerAngles);
                break;
            case "localScale":
                channels.scale = start;
                AddVector(target.localScale);
                break;
            default:
                channels.rotation = start;
                var rotation = target.localRotation;
                // The order must match the axis numbers in BindTransform and the offsets read in
                // Apply.
                defaults.AddRange([rotation.x, rotation.y, rotation.z, rotation.w]);
                break;
        }
    }

    private void AddVector(Vector3 value) => defaults.AddRange([value.x, value.y, value.z]);

    private sealed class TransformChannels(Transform target)
    {
        public readonly Transform target = target;
        /// <summary>
        /// In these four fields -1 marks a group that no curve has bound, which Apply leaves
        /// untouched; 0 is a valid first channel.
        /// </summary>
        public int position = -1;
        public int euler = -1;
        public int rotation = -1;
        public int scale = -1;
    }
}
