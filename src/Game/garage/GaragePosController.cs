using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;

namespace ParkDrive.Game.Garage;

/// <summary>
/// Steps the garage camera between fixed viewpoints around the vehicle: the camera stands at point
/// <see cref="index"/> of its path and looks at viewpoint <see cref="index"/>. Right cycles 0 to 4 and
/// back to 0; left cycles 5 down to 1 and back to 5.
/// </summary>
public class GaragePosController : Behaviour
{
    public Entity?[] PlayerPosArr = [];
    public VirtualCamera? mainVCam;
    public int index;

    protected override void OnStart() => index = 0;

    public void MoveRight()
    {
        if (index >= 4) index = 0;
        else index++;
        Aim();
    }

    public void MoveLeft()
    {
        index--;
        if (index <= 0) index = 5;
        Aim();
    }

    private void Aim()
    {
        if (mainVCam == null || index < 0 || index >= PlayerPosArr.Length) return;
        var point = PlayerPosArr[index];
        mainVCam.Follow = point;
        mainVCam.LookAt = point;
        mainVCam.PathPosition = index;
    }
}
