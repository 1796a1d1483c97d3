using Engine;

namespace Shell;

/// <summary>
/// Reports every body it touches to "Global.GameManager.MagnetTriggerEvent": once when the contact starts and
/// again in every physics step while it lasts. The ground and the player are not reported.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class MagnetCollider : ScriptBehaviour
{
    protected override void OnCollisionEnter(Collision collision) => Report(collision.transform);

    protected override void OnCollisionStay(Collision collision) => Report(collision.transform);

    protected override void OnTriggerEnter(Collider other) => Report(other.transform);

    protected override void OnTriggerStay(Collider other) => Report(other.transform);

    private static void Report(Transform body)
    {
        if (body.CompareTag("Ground") || body.CompareTag("Player"))
            return;
        CorvidManager.CallMethod("Global.GameManager", "MagnetTriggerEvent", body);
    }
}
