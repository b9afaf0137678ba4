// One engine runtime runs in a process at a time, and the host keeps process-wide state beside it (AppConst, the
// managers' doors, the log's listeners, the date functions' clock): every test class shares one serial collection.
// A class that makes no runtime, sets no process-wide value and writes no log line names a collection of its own
// ([Collection(nameof(ThatClass))]) and runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
