using WebPackager;

// Usage: WebPackager <web source folder> <assets output folder>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: WebPackager <web folder> <assets folder>");
    return 2;
}

var hash = WebPackageBuilder.Publish(args[0], args[1]);
Console.WriteLine($"web package {hash} -> {Path.GetFullPath(args[1])}");
return 0;
