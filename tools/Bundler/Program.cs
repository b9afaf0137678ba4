/*
 * Picks a bundler command from the shape of the argument list and hands its result back as the
 * process exit code. A UsageException, raised here or inside a command, becomes a message on
 * stderr and exit code 2.
 */
using LanternKit.Bundler;
using LanternKit.Bundler.Commands;
using LanternKit.Engine.Core;
using Spectre.Console;

const string Usage = "usage: lanternkit-bundle build CONTENT_DIR OUT_DIR [--sign KEY.pem]... [--expires DAYS] | sign FILE... --sign KEY.pem... | keygen DIR | inspect FILE | uncompress SOURCE DEST";

try
{
    // An option in a folder's place fails the guard: build --sign KEY.pem matches no command and
    // ends in the usage message.
    int code = args switch
    {
        ["build", var content, var output, .. var options] when !content.StartsWith('-') && !output.StartsWith('-') =>
            BuildCommand.Run(content, output, BuildOptions.Parse(options)),
        ["sign", .. var arguments] => SignCommand.Run(arguments),
        ["keygen", var directory] => KeygenCommand.Run(directory),
        ["inspect", var file] => CheckCommand.Run(file),
        ["uncompress", var source, var dest] => UncompressCommand.Run(source, dest),
        ["--help" or "-h" or "help"] => Help(),
        _ => throw new UsageException(Usage),
    };
    EngineLog.Flush();
    return code;
}
catch (UsageException e)
{
    EngineLog.Flush();
    Console.Error.WriteLine("lanternkit-bundle: " + e.Message);
    return 2;
}

static int Help()
{
    AnsiConsole.WriteLine(Usage);
    return 0;
}
