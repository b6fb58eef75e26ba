using Coaster.Engine;
using Coaster.Engine.Physics;
using Coaster.Engine.Ui;

namespace Coaster.Game.Gameplay;

/// <summary>
/// Sits on the finish volume and fills the finish bar as the train runs through it, from the finish
/// line to the volume's far end. The ride car triggers hide and empty the bar when the train leaves.
/// </summary>
public sealed class FinishGauge : Component
{
    public UiImage? Imagefill;

    /// <summary>Length of the volume along its forward axis, centred on its object.</summary>
    public float Length = 1f;

    Collider? rider;

    public override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.GetComponentInParent<Vehicle>() is null) return;
        rider = other;
        Show();
    }

    public override void OnTriggerLeft(Collider other)
    {
        if (other == rider) rider = null;
    }

    public override void OnFrame()
    {
        if (rider is not null) Show();
    }

    void Show()
    {
        if (Imagefill is null || rider is null) return;
        var along = Owner.InverseTransformPoint(rider.Owner.Position).Z;
        Imagefill.Enabled = true;
        Imagefill.FillAmount = along / Length + 0.5f;
    }
}
