// The desktop executable: a window on Raylib that runs the game.
return ParkDrive.Desktop.Hosting.Launcher.Run(args);
