using VuziVevide.Tool.Commands;

// Temporary dispatch until the tool's full command table lands; each command parses its own arguments.
return args.Length == 0
    ? Usage(2)
    : args[0] switch
    {
        "publish" => PublishCommand.Run(args[1..]),
        "serve" => ServeCommand.Run(args[1..]),
        "-h" or "--help" => Usage(0),
        _ => Usage(2),
    };

static int Usage(int code)
{
    (code == 0 ? Console.Out : Console.Error).WriteLine("usage: vv publish CONTENT --out SERVER | vv serve SERVER --port P [--bind ADDRESS]");
    return code;
}
