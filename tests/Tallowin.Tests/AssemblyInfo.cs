// Tests run side by side; the few that must run alone sit in the Alone collection (Support/AloneCollection.cs).
