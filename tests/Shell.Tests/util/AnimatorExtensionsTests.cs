/*
 * Checks the AnimatorExtensions helpers against an animator whose controller holds one parameter
 * of each of four types: Float, Int, Bool and Trigger. xUnit builds a new instance of the class
 * for each test, so a value set in one test does not carry over to the next. The tests cover the
 * type-aware lookup, the building of parameter lists, and three families of setters: checked
 * against a list, checked against the controller, and unchecked. Results are read back through the
 * animator's own getters, not through the helpers.
 */
using Engine;

namespace Shell.Tests;

public sealed class AnimatorExtensionsTests
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the loop is in place before the
    /// constructor creates its GameObject.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly Animator animator;

    /// <summary>
    /// Parameters and the state are added before the controller is assigned, so the animator
    /// receives a complete controller. The names and types chosen here are what the expectations
    /// below rely on.
    /// </summary>
    public AnimatorExtensionsTests()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        controller.AddParameter("Lives", AnimatorControllerParameterType.Int);
        controller.AddParameter("Grounded", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        controller.AddState("Idle");
        animator = new GameObject("hero").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
    }

    [Theory]
    [InlineData("Speed", AnimatorControllerParameterType.Float, true)]
    [InlineData("Lives", AnimatorControllerParameterType.Int, true)]
    [InlineData("Grounded", AnimatorControllerParameterType.Bool, true)]
    [InlineData("Jump", AnimatorControllerParameterType.Trigger, true)]
    [InlineData("Jump", AnimatorControllerParameterType.Bool, false)]   // right name, other type
    [InlineData("speed", AnimatorControllerParameterType.Float, false)] // case-sensitive
    [InlineData("", AnimatorControllerParameterType.Float, false)]
    [InlineData(null, AnimatorControllerParameterType.Float, false)]
    public void A_parameter_counts_only_with_its_exact_name_and_type(string? name, AnimatorControllerParameterType type, bool has) =>
        Assert.Equal(has, animator.MMHasParameterOfType(name!, type));

    /// <summary>
    /// Two outputs are checked apart: the hash handed back through the out parameter, and the list,
    /// which grows only when the animator has the parameter.
    /// </summary>
    [Fact]
    public void Preparing_a_hash_list_writes_the_hash_and_adds_only_parameters_that_exist()
    {
        var hashes = new List<int>();

        AnimatorExtensions.AddAnimatorParameterIfExists(animator, "", out int empty, AnimatorControllerParameterType.Bool, hashes);
        AnimatorExtensions.AddAnimatorParameterIfExists(animator, "Missing", out int missing, AnimatorControllerParameterType.Bool, hashes);
        AnimatorExtensions.AddAnimatorParameterIfExists(animator, "Grounded", out int grounded, AnimatorControllerParameterType.Bool, hashes);
        // Adding the same parameter again is not filtered out, so the list ends with the Grounded
        // hash twice.
        AnimatorExtensions.AddAnimatorParameterIfExists(animator, "Grounded", out _, AnimatorControllerParameterType.Bool, hashes);

        // An empty name yields -1 instead of a hash. A name the animator lacks still yields its
        // real hash, although nothing is added to the list for it.
        Assert.Equal(-1, empty);
        Assert.Equal(Animator.StringToHash("Missing"), missing);
        Assert.Equal(Animator.StringToHash("Grounded"), grounded);
        Assert.Equal([grounded, grounded], hashes);

        var names = new List<string>();
        // The overload for names stores the text itself. The second call fails on the type, since
        // Jump is a Trigger and not a Float, so one entry remains.
        AnimatorExtensions.AddAnimatorParameterIfExists(animator, "Jump", AnimatorControllerParameterType.Trigger, names);
        AnimatorExtensions.AddAnimatorParameterIfExists(animator, "Jump", AnimatorControllerParameterType.Float, names);
        Assert.Equal(["Jump"], names);
    }

    [Fact]
    public void List_checked_setters_act_only_for_listed_parameters()
    {
        int speed = Animator.StringToHash("Speed");
        // Empty lists block the writes even though the animator has all three parameters, which
        // shows that the list decides and not the controller.
        AnimatorExtensions.UpdateAnimatorFloat(animator, speed, 2f, []);
        AnimatorExtensions.UpdateAnimatorBool(animator, "Grounded", true, new List<string>());
        AnimatorExtensions.UpdateAnimatorTrigger(animator, "Jump", new List<string>());
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("Grounded"));
        Assert.False(animator.GetBool("Jump"));

        // The same kinds of write now pass because the list holds the parameter, by hash or by
        // name to match the overload. Jump is read with GetBool, which reports a trigger that is
        // set and not yet consumed.
        AnimatorExtensions.UpdateAnimatorFloat(animator, speed, 2f, [speed]);
        AnimatorExtensions.UpdateAnimatorInteger(animator, "Lives", 3, ["Lives"]);
        AnimatorExtensions.UpdateAnimatorBool(animator, Animator.StringToHash("Grounded"), true, [Animator.StringToHash("Grounded")]);
        AnimatorExtensions.SetAnimatorTrigger(animator, Animator.StringToHash("Jump"), [Animator.StringToHash("Jump")]);
        Assert.Equal(2f, animator.GetFloat("Speed"));
        Assert.Equal(3, animator.GetInteger("Lives"));
        Assert.True(animator.GetBool("Grounded"));
        Assert.True(animator.GetBool("Jump"));
    }

    [Fact]
    public void Existence_checked_setters_need_the_name_with_the_fitting_type()
    {
        // Jump exists but is a Trigger, and Lives exists but is an Int, so the first two calls
        // change nothing. Lives gets its 4 from the integer setter.
        AnimatorExtensions.UpdateAnimatorBoolIfExists(animator, "Jump", true);
        AnimatorExtensions.UpdateAnimatorFloatIfExists(animator, "Lives", 5f);
        AnimatorExtensions.UpdateAnimatorIntegerIfExists(animator, "Lives", 4);
        AnimatorExtensions.UpdateAnimatorFloatIfExists(animator, "Speed", 1.5f);
        Assert.False(animator.GetBool("Jump"));
        Assert.Equal(4, animator.GetInteger("Lives"));
        Assert.Equal(1.5f, animator.GetFloat("Speed"));

        // Grounded is a Bool, so the trigger setter skips it. Jump is still unset at this point,
        // so the true read at the end comes from the last call.
        AnimatorExtensions.SetAnimatorTriggerIfExists(animator, "Grounded");
        Assert.False(animator.GetBool("Grounded"));
        AnimatorExtensions.UpdateAnimatorTriggerIfExists(animator, "Jump");
        Assert.True(animator.GetBool("Jump"));
    }

    [Fact]
    public void Unchecked_setters_set_at_once_and_leave_unknown_names_to_the_animator()
    {
        AnimatorExtensions.UpdateAnimatorBool(animator, "Grounded", true);
        AnimatorExtensions.UpdateAnimatorFloat(animator, "Speed", 0.5f);
        AnimatorExtensions.UpdateAnimatorInteger(animator, "Lives", 2);
        // A name the controller lacks passes straight to the animator: the call does not throw,
        // and reading the name back gives false.
        AnimatorExtensions.UpdateAnimatorBool(animator, "Nobody", true);

        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(0.5f, animator.GetFloat("Speed"));
        Assert.Equal(2, animator.GetInteger("Lives"));
        Assert.False(animator.GetBool("Nobody"));
    }
}
