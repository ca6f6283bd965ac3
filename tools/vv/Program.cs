// vv: the content and server tool. Each subcommand lives in its own file under Commands/, declares
// its command line once (a CommandSyntax, which also makes its usage text) and is listed once in
// CommandLine.All; exit codes are 0 success, 1 failure of the work, 2 a usage error.
using VuziVevide.Tool;

return CommandLine.Run(args, Console.Out, Console.Error);
