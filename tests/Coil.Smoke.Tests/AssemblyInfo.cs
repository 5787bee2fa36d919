// The smoke tests start games as processes of their own and may run at the same time; none may
// change this process's shared state without putting it back.
[assembly: ProcessWideStateGuard]
