using Squirm.Tools.TableTool;

// TableTool build <sources folder> <output folder>: compiles every table's CSV source into its .bytes file.
if (args.Length == 3 && args[0] == "build")
{
    try
    {
        var tables = TableBuild.Compile(args[1]);
        int written = TableBuild.WriteAll(tables, args[2]);
        Console.WriteLine($"TableTool: {tables.Count} tables, {written} written to {args[2]}");
        return 0;
    }
    catch (TableBuildException e)
    {
        // "<file>:<line>: error: ..." lines show as build errors in MSBuild.
        foreach (string problem in e.Problems)
        {
            Console.Error.WriteLine("error: " + problem);
        }
        return 1;
    }
}

Console.Error.WriteLine("usage: TableTool build <sources folder> <output folder>");
return 2;
