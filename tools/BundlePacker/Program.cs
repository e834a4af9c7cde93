using Engine;

// Packs a folder into an asset bundle that Engine.AssetBundle reads.
//   BundlePacker <folder> <out.bundle> [--root GameProduceFiles/...] [--name NAME]
// Asset names are the files' paths below <folder>, after the root when one is given; the bundle's
// name defaults to the output file's name without extension.

const string usage = "usage: BundlePacker <folder> <out.bundle> [--root GameProduceFiles/...] [--name NAME]";

string? folder = null, output = null, root = null, name = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        case "--name" when i + 1 < args.Length:
            name = args[++i];
            break;
        case "-h" or "--help":
            Console.WriteLine(usage);
            return 0;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || (folder != null && output != null))
            {
                Console.Error.WriteLine($"unexpected argument '{args[i]}'\n{usage}");
                return 2;
            }
            if (folder == null) folder = args[i];
            else output = args[i];
            break;
    }
}
if (folder == null || output == null)
{
    Console.Error.WriteLine(usage);
    return 2;
}
if (!Directory.Exists(folder))
{
    Console.Error.WriteLine($"no folder at '{folder}'");
    return 1;
}

var builder = new AssetBundleBuilder(name ?? Path.GetFileNameWithoutExtension(output));
var count = builder.AddFolder(folder, root);
if (count < 0) return 1;
if (count == 0)
{
    Console.Error.WriteLine($"'{folder}' holds no files to pack");
    return 1;
}
if (!builder.Save(output)) return 1;

Console.WriteLine($"{output}: bundle '{builder.Name}', {count} asset(s), {new FileInfo(output).Length} bytes");
foreach (var asset in builder.AssetNames) Console.WriteLine($"  {asset} ({AssetBundleBuilder.TypeFor(asset)})");
return 0;
