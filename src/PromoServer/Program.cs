using PromoServer;

// "--generate-sample FOLDER" writes the sample promotions and their banner images, then exits.
int gen = Array.IndexOf(args, "--generate-sample");
if (gen >= 0)
{
    if (gen + 1 >= args.Length)
    {
        Console.Error.WriteLine("--generate-sample needs a folder.");
        return 2;
    }
    SampleContent.Write(args[gen + 1]);
    Console.WriteLine($"Sample promotions written to '{args[gen + 1]}'.");
    return 0;
}

WebApplication app;
try
{
    app = PromoServerApp.Build(args);
}
catch (InvalidDataException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
app.Run();
return 0;
