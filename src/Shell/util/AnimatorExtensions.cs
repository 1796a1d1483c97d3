/*
 * Writes animator parameters along three routes that differ in when existence is checked. The
 * plain name overloads write straight away. The list overloads write only what the given list
 * contains, so a caller first fills that list through AddAnimatorParameterIfExists and then passes
 * the same list with every update. The IfExists methods need no preparation, because they search
 * the animator's parameters through MMHasParameterOfType on each call. Nothing is kept here
 * between calls: the lists belong to the caller, and a skipped write gives no sign.
 */
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Sets animator parameters safely: after checking that the animator has a parameter of that name and type, or only
/// when the parameter is on a list the caller prepared once with <see cref="AddAnimatorParameterIfExists(Animator, string, out int, AnimatorControllerParameterType, List{int})"/>.
/// Scripts call these as static methods with the animator first.
/// </summary>
/// <remarks>Main thread only.</remarks>
[ScriptVisible]
public static class AnimatorExtensions
{
    /// <summary>True when the animator has a parameter of exactly this name (case-sensitive) and type.</summary>
    public static bool MMHasParameterOfType(this Animator self, string name, AnimatorControllerParameterType type)
    {
        // Returns before the animator is touched, so an empty or null name costs no search.
        if (string.IsNullOrEmpty(name))
            return false;
        for (int i = 0; i < self.parameterCount; i++)
        {
            var parameter = self.GetParameter(i);
            // Both must match: asking for an Int named "Speed" gives false when "Speed" is a
            // Float, and so does asking for "speed".
            if (parameter.type == type && parameter.name == name)
                return true;
        }
        return false;
    }

    /// <summary>Writes the name's hash (-1 for an empty name) and appends it to the list when the parameter exists; duplicates are not checked.</summary>
    public static void AddAnimatorParameterIfExists(Animator animator, string parameterName, out int parameter, AnimatorControllerParameterType type, List<int> parameterList)
    {
        if (string.IsNullOrEmpty(parameterName))
        {
            // The out value must be set on every path; the list stays as it was, so a later update
            // with this -1 finds no entry added by this call.
            parameter = -1;
            return;
        }
        // The hash is written even when the animator lacks the parameter, so only its presence in
        // the list shows that the check passed.
        parameter = Animator.StringToHash(parameterName);
        if (animator.MMHasParameterOfType(parameterName, type))
            parameterList.Add(parameter);
    }

    /// <summary>
    /// Keeps the name itself instead of a hash, for the overloads that take a list of strings. An
    /// empty name fails the check and is not added.
    /// </summary>
    public static void AddAnimatorParameterIfExists(Animator animator, string parameterName, AnimatorControllerParameterType type, List<string> parameterList)
    {
        if (animator.MMHasParameterOfType(parameterName, type))
            parameterList.Add(parameterName);
    }

    /// <summary>Sets the bool with no check; an unknown name is the animator's to report.</summary>
    public static void UpdateAnimatorBool(Animator animator, string parameterName, bool value) => animator.SetBool(parameterName, value);

    public static void UpdateAnimatorBool(Animator animator, int parameter, bool value, List<int> parameterList)
    {
        // The list holds bare hashes without their types, so a hash added as a Float passes here
        // as well; keeping types apart is up to the caller.
        if (parameterList.Contains(parameter))
            animator.SetBool(parameter, value);
    }

    public static void UpdateAnimatorBool(Animator animator, string parameterName, bool value, List<string> parameterList)
    {
        // Names compare by exact case, and the search walks the list, so its cost grows with the
        // number of entries.
        if (parameterList.Contains(parameterName))
            animator.SetBool(parameterName, value);
    }

    public static void UpdateAnimatorFloat(Animator animator, string parameterName, float value) => animator.SetFloat(parameterName, value);

    public static void UpdateAnimatorFloat(Animator animator, int parameter, float value, List<int> parameterList)
    {
        if (parameterList.Contains(parameter))
            animator.SetFloat(parameter, value);
    }

    public static void UpdateAnimatorFloat(Animator animator, string parameterName, float value, List<string> parameterList)
    {
        if (parameterList.Contains(parameterName))
            animator.SetFloat(parameterName, value);
    }

    public static void UpdateAnimatorInteger(Animator animator, string parameterName, int value) => animator.SetInteger(parameterName, value);

    public static void UpdateAnimatorInteger(Animator animator, int parameter, int value, List<int> parameterList)
    {
        if (parameterList.Contains(parameter))
            animator.SetInteger(parameter, value);
    }

    public static void UpdateAnimatorInteger(Animator animator, string parameterName, int value, List<string> parameterList)
    {
        if (parameterList.Contains(parameterName))
            animator.SetInteger(parameterName, value);
    }

    /// <summary>
    /// A trigger carries no value, so being on the list is all that decides whether it is set.
    /// </summary>
    public static void UpdateAnimatorTrigger(Animator animator, int parameter, List<int> parameterList)
    {
        if (parameterList.Contains(parameter))
            animator.SetTrigger(parameter);
    }

    public static void UpdateAnimatorTrigger(Animator animator, string parameterName, List<string> parameterList)
    {
        if (parameterList.Contains(parameterName))
            animator.SetTrigger(parameterName);
    }

    /// <summary>
    /// Same behaviour as UpdateAnimatorTrigger under a second name; a change there reaches callers
    /// of both.
    /// </summary>
    public static void SetAnimatorTrigger(Animator animator, int parameter, List<int> parameterList) =>
        UpdateAnimatorTrigger(animator, parameter, parameterList);

    public static void SetAnimatorTrigger(Animator animator, string parameterName, List<string> parameterList) =>
        UpdateAnimatorTrigger(animator, parameterName, parameterList);

    /// <summary>
    /// Searches the animator's parameters on each call, which suits occasional writes; for frequent
    /// ones a prepared list avoids reading every parameter again.
    /// </summary>
    public static void UpdateAnimatorBoolIfExists(Animator animator, string parameterName, bool value)
    {
        if (animator.MMHasParameterOfType(parameterName, AnimatorControllerParameterType.Bool))
            animator.SetBool(parameterName, value);
    }

    public static void UpdateAnimatorFloatIfExists(Animator animator, string parameterName, float value)
    {
        if (animator.MMHasParameterOfType(parameterName, AnimatorControllerParameterType.Float))
            animator.SetFloat(parameterName, value);
    }

    public static void UpdateAnimatorIntegerIfExists(Animator animator, string parameterName, int value)
    {
        // A Float parameter of the same name does not count, so the value is dropped rather than
        // converted.
        if (animator.MMHasParameterOfType(parameterName, AnimatorControllerParameterType.Int))
            animator.SetInteger(parameterName, value);
    }

    public static void UpdateAnimatorTriggerIfExists(Animator animator, string parameterName)
    {
        if (animator.MMHasParameterOfType(parameterName, AnimatorControllerParameterType.Trigger))
            animator.SetTrigger(parameterName);
    }

    public static void SetAnimatorTriggerIfExists(Animator animator, string parameterName) =>
        UpdateAnimatorTriggerIfExists(animator, parameterName);
}
