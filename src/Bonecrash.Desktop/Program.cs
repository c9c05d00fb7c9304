using Bonecrash.Desktop;

// The game registers its scenes here once it exists; until then the engine demo runs.
return DesktopApp.Run(args, DemoScene.Register, DemoScene.Name);
