using Island.ContentBaker.Data;
using Island.ContentBaker.Meshes;

// dotnet run --project tools/Island.ContentBaker -- <command> [options]
// Writes content files from the code that used to hold them; run by hand, never at start-up. The game only
// reads what this writes.
return args.Length > 0 ? Dispatch(args[0], args[1..]) : Usage();

static int Dispatch(string command, string[] options) => command switch
{
    "meshes" => MeshesCommand.Run(options),
    "data" => DataCommand.Run(options),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Island.ContentBaker meshes [assets folder]   (default: src/Island.Content/Assets of this repository)");
    Console.Error.WriteLine("       Island.ContentBaker data [--out DIR] [--reference FILE] [--force]");
    return 2;
}
