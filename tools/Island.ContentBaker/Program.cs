using Island.ContentBaker.Data;

// dotnet run --project tools/Island.ContentBaker -- COMMAND [options]
// Writes content files from the code that used to hold them; run by hand, never at start-up.
return args.Length == 0 ? Usage() : args[0] switch
{
    "data" => DataCommand.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Island.ContentBaker data [--out DIR] [--reference FILE] [--force]");
    return 2;
}
