using Velkaro.NetFaults.Phone;

// A phone for the network-fault tests: started inside a network namespace, driven by lines on
// standard input, telling on standard output what happens to its connection.
var options = PhoneOptions.Parse(args, out var problem);
if (options is null)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine(PhoneOptions.Usage);
    return 2;
}
using var stop = new CancellationTokenSource();
var phone = new ReconnectingPhone(options, new PhoneReport(Console.Out));
var running = phone.RunAsync(stop.Token);
// The end of standard input (the test gone) ends the phone too.
while (await Console.In.ReadLineAsync() is { } line)
    if (!await phone.HandleAsync(line)) break;
await stop.CancelAsync();
await running;
return 0;
