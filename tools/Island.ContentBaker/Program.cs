using Island.ContentBaker.Meshes;

// dotnet run --project tools/Island.ContentBaker -- <command> [options]
// Run by hand when content made in code changes; the game only reads what this writes.
return args.Length > 0 ? Dispatch(args[0], args[1..]) : Usage();

static int Dispatch(string command, string[] options) => command switch
{
    "meshes" => MeshesCommand.Run(options),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Island.ContentBaker meshes [assets folder]   (default: src/Island.Content/Assets of this repository)");
    return 2;
}
