using System.Globalization;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Parking;

/// <summary>
/// Sits on an obstacle of a parking level (cone, barrier, wall, parked car, block) and counts the
/// vehicle's hits on it into the level's <see cref="_ParkingManager.CollisionCount"/>: one hit from the
/// first touch until the vehicle is clear of it again (and at most one a second, so a scrape along a
/// wall is one hit). Each hit shows a short notice and plays the hit sound; the fourth starts the
/// collision warning, which ends the level.
/// </summary>
public class CollisionCounter : Component, ICollisionHandler
{
    /// <summary>The hit that starts the collision warning.</summary>
    public const int WarningHit = 4;

    /// <summary>Seconds after a hit during which the same obstacle does not count again.</summary>
    public const float RepeatSeconds = 1f;

    public _ParkingManager? manager;
    public Start_Stop_Engine_Sounds? engineControls;
    public CollisionNotice? notice;

    private readonly HashSet<Collider> touching = new();
    private float lastHit = float.NegativeInfinity;

    protected override void OnCopied() => touching.Clear();

    public void OnCollisionBegin(in CollisionInfo collision)
    {
        if (!IsVehicle(collision.Other)) return;
        bool fresh = touching.Count == 0;
        touching.Add(collision.Other);
        if (!fresh || Clock.Time - lastHit < RepeatSeconds) return;
        lastHit = Clock.Time;
        Count();
    }

    public void OnCollisionEnd(in CollisionInfo collision) => touching.Remove(collision.Other);

    private void Count()
    {
        var m = manager;
        if (m == null || m.IsFinished || m.IsFailed) return;
        m.CollisionCount++;
        int hits = m.CollisionCount;
        var sound = SoundManager.Instance;
        sound?.PlaySound(sound.collisionSound, 1f);
        notice?.Show(NoticeFor(hits));
        if (hits == WarningHit)
        {
            m.BlockCompletion();
            engineControls?.ShowMoreCollisionPointsPanel();
        }
    }

    /// <summary>What the notice says after a hit: how many more hits the level takes before it fails.</summary>
    public static string NoticeFor(int hits)
    {
        int left = WarningHit - hits;
        return left switch
        {
            <= 0 => "Too many collisions!",
            1 => "Collision! One more fails the level",
            _ => "Collision! " + left.ToString(CultureInfo.InvariantCulture) + " more fail the level",
        };
    }

    /// <summary>Whether a collider is part of a vehicle (its body, markers or trailer).</summary>
    private static bool IsVehicle(Collider other)
    {
        if (other == null || other.Entity == null) return false;
        if (other.Entity.Tag is "Player" or "Trailer" or "Front" or "Back") return true;
        var body = other.AttachedBody;
        return body != null && (body.Entity.Get<VehicleController>() != null || body.Entity.Get<Trailer>() != null);
    }
}

/// <summary>A short notice on screen (a collision): shown for a moment, then hidden again.</summary>
public class CollisionNotice : Behaviour
{
    public UiText? label;
    public Entity? panel;
    public float showSeconds = 1.6f;

    private float hideAt = float.NegativeInfinity;

    /// <summary>The text shown last.</summary>
    public string LastText { get; private set; } = "";

    public void Show(string text)
    {
        LastText = text;
        if (label != null) label.Text = text;
        panel?.SetActive(true);
        hideAt = Clock.UnscaledTime + showSeconds;
    }

    protected override void OnUpdate()
    {
        if (panel != null && panel.ActiveSelf && Clock.UnscaledTime >= hideAt) panel.SetActive(false);
    }
}
