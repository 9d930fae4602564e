namespace Zuv.Tools;

/// <summary>Generators of the app's packaged files. "resources [folder]" writes the button sprites
/// into the app's resources folder (src/Zuv.App/resources unless a folder is given); "demo [folder]"
/// writes the embedded demo's content (into demo/ unless a folder is given); "icon [file]" writes the
/// program's window icon (src/Zuv.Desktop/icon.png unless a file is given).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "resources":
                var folder = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(RepositoryRoot(), "src", "Zuv.App", "resources");
                foreach (var file in ButtonSprites.Write(folder).Concat(UiSprites.Write(folder))) Console.WriteLine(Path.GetRelativePath(Environment.CurrentDirectory, file));
                return 0;
            case "demo":
                var demo = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(RepositoryRoot(), "demo");
                foreach (var file in Demo.DemoContent.Write(demo)) Console.WriteLine(Path.GetRelativePath(Environment.CurrentDirectory, file));
                return 0;
            case "icon":
                var icon = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(RepositoryRoot(), "src", "Zuv.Desktop", "icon.png");
                File.WriteAllBytes(icon, Demo.DemoPictures.Icon());
                Console.WriteLine(Path.GetRelativePath(Environment.CurrentDirectory, icon));
                return 0;
            default:
                Console.Error.WriteLine("usage: Zuv.Tools resources [folder] | demo [folder] | icon [file]");
                return 2;
        }
    }

    /// <summary>The folder holding Zuv.sln, found upwards from the working folder.</summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zuv.sln"))) return dir.FullName;
        throw new InvalidOperationException("Zuv.sln not found above " + Environment.CurrentDirectory);
    }
}
