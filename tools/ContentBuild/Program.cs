namespace ContentBuild;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var options = BuildOptions.Parse(args);
            if (options.Updates != null)
            {
                UpdateSeries.Build(options, Console.Out);
            }
            else
            {
                new ContentBuilder(options, Console.Out).Build();
            }

            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("ContentBuild: error: " + e.Message);
            return 1;
        }
    }
}
