using Quillmere.Server.Service.Hosting;

return await ServiceHost.RunAsync(args);
