// Sen.Client has a quest class named Task; in the server, Task is always the threading one.
global using Task = System.Threading.Tasks.Task;
