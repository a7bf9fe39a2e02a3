/*
 * Runs ServiceHost with the command-line arguments and returns its result as the exit code.
 */
using Quillmere.Server.Service;

return await ServiceHost.RunAsync(args);
