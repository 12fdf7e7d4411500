using ParkDrive.Game.Core;
using ParkDrive.Platform;

namespace ParkDrive.Game.Garage;

/// <summary>
/// Creates the car chosen in the catalogue ("CarID") at this object's place when the scene that
/// holds it wakes. A stored index outside the line-up falls back to car 0, with a log line.
/// </summary>
public class CarLoader : Behaviour
{
    public Entity?[] Car = [];
    public Entity? ground;
    public object? ground_material;

    /// <summary>The car created at wake-up.</summary>
    public Entity? Created { get; private set; }

    /// <summary>Raised with the car once it stands in the scene.</summary>
    public event Action<Entity>? CarCreated;

    protected override void OnCreate() => Create();

    /// <summary>Takes the car away and creates it again at this object's place (the free drive's reset).</summary>
    public void Recreate()
    {
        Created?.Remove();
        Create();
    }

    private void Create()
    {
        int n = Prefs.GetInt(PrefKeys.CarId, 0);
        if (n < 0 || n >= Car.Length || Car[n] == null)
        {
            Log.Line($"Catalogue car {n} does not exist; driving car 0");
            n = 0;
        }
        if (Car.Length == 0 || Car[n] is not { } template) return;
        Created = template.Copy(Entity.Position, Entity.Rotation);
        Created.SetActive(true);
        CarCreated?.Invoke(Created);
    }
}
