/*
 * Turns the plain measurements of a VehicleDesign into an entity tree ready to register as a
 * template. Build creates the root, then looks, hull collider, front marker, wheels, physics and,
 * for a rig, the trailer; small helpers add each renderer, collider, marker and axle. One Looks
 * object carries the shared materials and rim sets through these calls, and one VehicleParts
 * collects the painted body, wheels, rims and trailer. Order matters: rim sets must be filled in
 * before the first axle, and the tail marker must exist before the reverse lamps are placed.
 */
using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>Puts a line-up vehicle together as a template: meshes, materials, colliders, wheels, body and controller.</summary>
internal static class VehicleAssembler
{
    /// <summary>
    /// The root name matches the last segment of the template path, so index 3 gives "Player3"
    /// under "Cars/Player3".
    /// </summary>
    public static Entity Build(VehicleDesign model) => Build(model, "Player" + model.Index);

    /// <summary>Builds the vehicle under a root of the given name (the catalogue shows a car by its root's name).</summary>
    public static Entity Build(VehicleDesign model, string rootName)
    {
        var root = Entity.Template(rootName);
        root.Tag = "Player";
        var parts = new VehicleParts { Index = model.Index, Model = model };

        // ---- looks
        var paint = new Material($"{model.Name} paint", model.BodyColour) { Gloss = 0.75f };
        var looks = new Looks(model.Name);
        // Only the bus and the truck have builders of their own; every other style, including any
        // new one, falls through to CarBodies.
        var meshes = model.Style switch
        {
            BodyStyle.Bus => BusBody.Build(model),
            BodyStyle.TruckWithTrailer => TruckBody.Tractor(model),
            _ => CarBodies.Build(model),
        };
        var body = new Entity("Body", root);
        parts.PaintedBody = Show(body, "Paint", meshes.Paint, $"{model.Name} body", paint);
        Show(body, "Glass", meshes.Glass, $"{model.Name} glass", looks.Glass);
        Show(body, "Trim", meshes.Trim, $"{model.Name} trim", looks.Trim);
        Show(body, "Lights", meshes.Lights, $"{model.Name} lamps", looks.Lamps);
        // This is the same instance the painted body's renderer was given, so the vehicle's paint
        // can be reached through parts without searching the tree.
        parts.Paint = paint;

        // ---- the body collider, three levels below the root, and the nose and tail markers
        float top = model.BodyHeight > 0 ? model.BodyHeight : model.Height;
        float bodyWidth = model.BodyWidth > 0 ? model.BodyWidth : model.Width;
        // The box runs from the ground clearance up to the body's top and from nose to tail. For
        // the truck that is y 0.5 to 3.8 and z -4.05 to 2.95, giving centre (0, 2.15, -0.55) and
        // size (2.5, 3.3, 7). The trailer is left out, as it has its own collider.
        var hull = BodyCollider(body, "PlayerCollider", "Player",
            new Vector3(0, (model.GroundClearance + top) * 0.5f, (model.NoseZ + model.BodyTailZ) * 0.5f),
            new Vector3(bodyWidth, top - model.GroundClearance, model.NoseZ - model.BodyTailZ));
        float markerY = hull.Entity.LocalPosition.Y;
        // The inset keeps the marker inside the nose: on the hatchback its centre is at 2.025 -
        // 0.25 = 1.775 and, being 0.4 long, it ends at 1.975.
        Marker(root, "Front", new Vector3(0, markerY, model.NoseZ - VehicleCatalog.MarkerInset));

        // ---- wheels
        var wheels = new Entity("Wheels", root);
        var tyre = WheelMeshes.Tyre(model.WheelRadius, model.TyreWidth);
        var rim = WheelMeshes.Rim(model.Rims, model.WheelRadius);
        var rimSets = model.RimSets.Select(set => (Mesh: WheelMeshes.Rim(set.Style, model.WheelRadius),
            Material: new Material($"{model.Name} rims {set.Style}", set.Finish) { Gloss = 0.85f })).ToArray();
        // Axle reads this to choose between a single rim and switchable sets, so it has to be
        // assigned before any axle is built.
        looks.RimSets = rimSets;
        bool frontDrives = model.Drive is DriveWheels.Front or DriveWheels.All;
        bool rearDrives = model.Drive is DriveWheels.Rear or DriveWheels.All;
        Axle(parts, wheels, "F", model.FrontAxleZ, model.Track, model.WheelRadius, model.TyreWidth, twin: false, tyre, rim, looks,
            new VehicleWheel { Radius = model.WheelRadius, Steers = true, Drives = frontDrives });
        // Front wheels keep the single tyre mesh even when the rear is twinned; without twins both
        // ends share one mesh.
        var rearTyre = model.TwinRearTyres ? WheelMeshes.Tyre(model.WheelRadius, model.TyreWidth, twin: true) : tyre;
        float rearTrack = model.RearTrack > 0 ? model.RearTrack : model.Track;
        // Axles are laid out from front to back. The truck's first is "R" at 1.55 - 3.6 = -2.05
        // and its second "R2" at -3.4; all of them drive or none do.
        for (int i = 0; i < model.RearAxles; i++)
            Axle(parts, wheels, i == 0 ? "R" : "R" + (i + 1), model.FrontAxleZ - model.Wheelbase - i * model.RearAxleSpacing, rearTrack,
                model.WheelRadius, model.TyreWidth, model.TwinRearTyres, rearTyre, rim, looks,
                new VehicleWheel { Radius = model.WheelRadius, Drives = rearDrives, Handbrake = true });

        // ---- body and controller
        root.Add(new RigidBody { Mass = model.Mass });
        var controller = new VehicleController { Kind = model.Kind };
        // The tuning has a Mass of its own. The line-up copies it into model.Mass, which keeps the
        // rigid body and the controller in agreement.
        controller.Tuning = model.Tuning;
        controller.ControlAllowed = false;
        root.Add(controller);
        // Sized from BodyTailZ rather than TailZ, so a truck's shadow covers the tractor alone and
        // the trailer adds its own.
        root.Add(new BlobShadow { Size = new Vector2(model.Width * 0.92f, (model.NoseZ - model.BodyTailZ) * 0.92f), Opacity = 0.55f, FadeHeight = 3f });

        // A vehicle gets exactly one "Back" marker: on the trailer for a rig, otherwise on the
        // root. Measuring and the reverse lamps both look it up by tag.
        if (model.Trailer is TrailerData t) parts.Trailer = BuildTrailer(model, t, root, parts, looks, markerY);
        else Marker(root, "Back", new Vector3(0, markerY, model.BodyTailZ + VehicleCatalog.MarkerInset));

        AddReverseLamps(root, model, looks, markerY);
        root.Add(parts);
        return root;
    }

    /// <summary>Two white lamps beside the tail marker (the trailer's on a rig), lit while reversing, and the beeper.</summary>
    private static void AddReverseLamps(Entity root, VehicleDesign model, Looks looks, float markerY)
    {
        Entity? tail = null;
        foreach (var c in root.GetAllInChildren<BoxCollider>(includeInactive: true))
            if (c.Entity.Tag == "Back") tail = c.Entity;
        // Without a tail marker no lamps or beeper are added, and nothing is reported. The holder
        // is the marker's parent, so on a rig the lamps hang on the trailer and move with it.
        if (tail?.Parent is not { } holder) return;
        var b = new MeshBuilder();
        // Undoes the marker's inset and goes 0.02 further, putting the lamp centres just behind
        // the tail: -1.775 - 0.25 - 0.02 = -2.045 on the hatchback.
        float z = tail.LocalPosition.Z - VehicleCatalog.MarkerInset - 0.02f;
        float x = model.Width * 0.5f - 0.42f;
        // The lamps sit slightly below the marker but never under 0.45 from the ground, however
        // low the body is.
        float y = MathF.Max(0.45f, markerY - 0.12f);
        for (int side = -1; side <= 1; side += 2)
            b.AddBoxAt(new Vector3(side * x, y, z), new Vector3(0.2f, 0.11f, 0.06f), new Rgba(1f, 1f, 0.96f));
        var lamps = Show(holder, "ReverseLamps", b, $"{model.Name} reverse lamps", looks.Lamps);
        lamps.SetActive(false);
        var beeper = new Entity("ReverseBeeper", holder).Add(new Platform.Audio.AudioSource { Clip = ReverseLamps.BeepClip, Loop = true, Volume = 0.5f });
        root.Add(new ReverseLamps { Lamps = lamps, Beeper = beeper });
    }

    private static Entity BuildTrailer(VehicleDesign model, TrailerData t, Entity root, VehicleParts parts, Looks looks, float markerY)
    {
        // The trailer's origin is the middle of its box, so it is shifted back to stand hitched
        // and straight: -2.3 + 1.7 - 5.5 = -6.1 in the tractor's frame.
        var e = new Entity("Trailer", root) { LocalPosition = new Vector3(0, 0, t.CentreZ) };
        var meshes = TruckBody.Trailer(model, t);
        var body = new Entity("Body", e);
        // The box has its own material, so a change to the tractor's paint does not reach it.
        var boxPaint = new Material($"{model.Name} trailer box", t.BoxColour) { Gloss = 0.35f };
        Show(body, "Box", meshes.Paint, $"{model.Name} trailer box", boxPaint);
        Show(body, "Trim", meshes.Trim, $"{model.Name} trailer trim", looks.Trim);
        Show(body, "Lights", meshes.Lights, $"{model.Name} trailer lamps", looks.Lamps);
        BodyCollider(body, "TrailerCollider", "Trailer",
            new Vector3(0, (t.DeckHeight + t.Height) * 0.5f, 0),
            new Vector3(t.Width, t.Height - t.DeckHeight, t.Length));
        Marker(e, "Back", new Vector3(0, markerY, -t.Length * 0.5f + VehicleCatalog.MarkerInset));

        var wheels = new Entity("Wheels", e);
        var tyre = WheelMeshes.Tyre(t.WheelRadius, t.TyreWidth);
        var rim = WheelMeshes.Rim(RimStyle.Steel, t.WheelRadius);
        float lastAxle = -t.Length * 0.5f + t.RearOverhang;
        // Counts down from the foremost axle so that T1 is nearest the cab. With a length of 11
        // and an overhang of 1.5, the three axles land at -1.38, -2.69 and -4.0.
        for (int i = 0; i < t.Axles; i++)
        {
            float z = lastAxle + (t.Axles - 1 - i) * t.AxleSpacing;
            Axle(parts, wheels, "T" + (i + 1), z, t.Track, t.WheelRadius, t.TyreWidth, twin: false, tyre, rim, looks,
                new VehicleWheel { Radius = t.WheelRadius });
        }

        e.Add(new RigidBody { Mass = t.Mass });
        // The king pin in the trailer's own frame: 5.5 - 1.7 = 3.8 ahead of its middle. Added to
        // the root offset of -6.1 this gives -2.3, the design's HitchZ, so the rig starts out
        // coupled.
        var trailer = new Trailer { HitchPoint = new Vector3(0, t.DeckHeight - 0.05f, t.Length * 0.5f - t.KingPinFromNose) };
        trailer.Tuning.Mass = t.Mass;
        // Scaling with mass keeps the ratio of brake force to mass at 6 for any trailer; 4000
        // gives 24000.
        trailer.Tuning.BrakeForce = t.Mass * 6f;
        e.Add(trailer);
        e.Add(new BlobShadow { Size = new Vector2(t.Width * 0.92f, t.Length * 0.95f), Opacity = 0.55f, FadeHeight = 4f });
        return e;
    }

    /// <summary>The materials a vehicle's renderers share besides its paint.</summary>
    private sealed class Looks(string name)
    {
        public readonly Material Glass = new($"{name} glass", Rgba.White) { Gloss = 0.95f };
        public readonly Material Trim = new($"{name} trim", Rgba.White) { Gloss = 0.3f };
        public readonly Material Lamps = new($"{name} lamps", Rgba.White) { Lit = false };
        public readonly Material Tyres = new($"{name} tyres", Rgba.White) { Gloss = 0.05f };
        public readonly Material Rims = new($"{name} rims", Rgba.White) { Gloss = 0.8f };

        /// <summary>A catalogue car's rim sets (their meshes and finishes); empty for the line-up.</summary>
        public (Mesh Mesh, Material Material)[] RimSets = [];
    }

    private static Entity Show(Entity parent, string name, MeshBuilder builder, string meshName, Material material)
    {
        var e = new Entity(name, parent);
        // An empty mesh gets no renderer, but the entity is still created and returned, so the
        // tree has the same children for every design.
        if (builder.TriangleCount > 0) e.Add(new MeshRenderer(builder.Build(meshName), material));
        return e;
    }

    private static BoxCollider BodyCollider(Entity body, string name, string tag, Vector3 centre, Vector3 size)
    {
        var colliders = body.Find("Colliders") ?? new Entity("Colliders", body);
        var e = new Entity(name, colliders) { Tag = tag, LocalPosition = centre };
        return e.Add(new BoxCollider { Size = size });
    }

    private static void Marker(Entity parent, string tag, Vector3 position)
    {
        var e = new Entity(tag, parent) { Tag = tag, LocalPosition = position };
        // A trigger detects overlap without pushing anything, and its tag keeps it out of the
        // footprint's extents when the vehicle is measured.
        e.Add(new BoxCollider { Size = new Vector3(VehicleCatalog.MarkerSize), IsTrigger = true });
    }

    /// <summary>
    /// Two wheels of an axle. The vehicle's left is +x; a left wheel is turned half round so its rim
    /// (on the wheel's -x side) faces outwards like the right one's.
    /// </summary>
    private static void Axle(VehicleParts parts, Entity wheels, string name, float z, float track, float radius, float tyreWidth, bool twin,
        Mesh tyre, Mesh rim, Looks looks, VehicleWheel template)
    {
        foreach (var (side, x) in new[] { ("L", track * 0.5f), ("R", -track * 0.5f) })
        {
            var w = new Entity("Wheel" + name + side, wheels) { LocalPosition = new Vector3(x, radius, z) };
            if (side == "L") w.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            // Each wheel needs its own component, so the template is copied field by field. A
            // property newly set on a template has no effect until it is copied here too.
            w.Add(new VehicleWheel { Radius = template.Radius, Steers = template.Steers, Drives = template.Drives, Handbrake = template.Handbrake });
            new Entity("Tyre", w).Add(new MeshRenderer(tyre, looks.Tyres));
            // The offset is in the wheel's frame, so the same negative x serves both sides: the
            // left wheel's half turn points it to the vehicle's +x.
            var offset = new Vector3(-WheelMeshes.RimOffset(tyreWidth, twin), 0, 0);
            parts.Wheels.Add(w);
            if (looks.RimSets.Length == 0)
            {
                var r = new Entity("Rim", w) { LocalPosition = offset };
                r.Add(new MeshRenderer(rim, looks.Rims));
                parts.Rims.Add(r);
                continue;
            }
            // A catalogue car's wheel carries every rim set ("Rim0" to "Rim3"), set 0 showing.
            for (int set = 0; set < looks.RimSets.Length; set++)
            {
                var r = new Entity("Rim" + set, w) { LocalPosition = offset };
                r.Add(new MeshRenderer(looks.RimSets[set].Mesh, looks.RimSets[set].Material));
                r.SetActive(set == 0);
                // Only the visible set is listed, which keeps parts.Rims at one entry per wheel,
                // in the same order as parts.Wheels.
                if (set == 0) parts.Rims.Add(r);
            }
        }
    }
}
