using Engine;
using Scripting;

namespace Shell;

/// <summary>A scene component that sends its object 10 units forward over 10 seconds when it starts.</summary>
[ScriptVisible]
public class Test : ScriptBehaviour
{
    public const string IdleName = "Idle";
    public const string JumpName = "Jump";
    public const string MoveName = "Move";
    public const string GetDownName = "GetDown";

    /// <summary>The last one created.</summary>
    public static Test? Instance;

    public Animator? _animator;

    // Hashes of the parameter names; nothing in the shell fills them, a derived component may.
    public int IdleParameter;
    public int JumpParameter;
    public int MoveParameter;
    public int GetDownParameter;
    public List<int> _animatorParameters = [];

    public Test() => Instance = this;

    protected override void Start()
    {
        transform.TweenMove(transform.position + new Vector3(0f, 0f, 1f) * 10f, 10f, false);
        transform.SetAsLastSibling();
    }

    protected virtual void InitializeAnimatorParameters() { }
}
